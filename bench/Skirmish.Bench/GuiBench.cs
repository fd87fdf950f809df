/*
 * Steps one headless game by a fixed 1/60 s per benchmark call, with a single component drawing a
 * window in it. Setup builds the game and runs it in before anything is measured, and the measured
 * method only advances the loop, which brings BoardWindow's OnGUI and then Draw into play. The row
 * texts are built once as static arrays, so the allocation column shows what the frame and its GUI
 * cost and not string formatting.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skirmish.Platform;

namespace Skirmish.Bench;

/// <summary>One headless frame with a full scoreboard-shaped window: 2 × 12 player rows in a scroll view.</summary>
[MemoryDiagnoser]
public class GuiBench
{
    private GameInstance _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameInstance(new GameOptions { Seed = 1 });
        _game.CreateObject("board").AddComponent<BoardWindow>();
        // 120 steps are two seconds of game time, so one-time work of the first frames stays out
        // of the measurement.
        for (var i = 0; i < 120; i++) _game.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void ScoreboardFrame() => _game.Loop.Step(1f / 60f);

    private sealed class BoardWindow : Component
    {
        private static readonly string[] Pings = Enumerable.Range(0, 12).Select(i => $"Ping: {20 + i * 5}").ToArray();
        private static readonly string[] Names = Enumerable.Range(0, 12).Select(i => $"<color=#348BE1>Player {i}</color>").ToArray();
        /// <summary>
        /// A row reads entries i and i + 1, so the highest index used is 12 of the 20.
        /// </summary>
        private static readonly string[] Numbers = Enumerable.Range(0, 20).Select(i => i.ToString()).ToArray();
        private Vector2 _scroll;

        /// <summary>
        /// The offsets 425 and 250 are half of 850 and 500, which centres the window.
        /// </summary>
        protected override void OnGUI() =>
            GUI.Window(0, new Rect(GUI.screenWidth / 2 - 425, GUI.screenHeight / 2 - 250, 850, 500), Draw, "");

        private void Draw(int id)
        {
            var l = GUILayout;
            GUI.Label(new Rect(15, 0, 750, 35), "Room - 24/24 - TDM");
            GUI.Button(new Rect(800, 5, 45, 45), "x");
            GUI.Button(new Rect(15, 25, 90, 40), "<color=#348BE1>Counter</color>");
            GUI.Button(new Rect(175, 25, 90, 40), "<color=#34E148>Teror</color>");
            l.Space(100);
            // The returned position is kept in the field and handed back on the next pass.
            _scroll = l.BeginScrollView(_scroll, true, true, l.Height(325));
            l.BeginHorizontal();
            for (var team = 0; team < 2; team++)
            {
                l.BeginVertical(l.Width(400));
                for (var i = 0; i < 12; i++)
                {
                    l.BeginVertical(GUI.skin.box);
                    l.Label(Names[i]);
                    l.Space(5);
                    l.BeginHorizontal();
                    l.Label(Pings[i], l.Width(125));
                    l.FlexibleSpace();
                    l.Label(Numbers[i], l.Width(75));
                    l.Label(Numbers[i + 1], l.Width(75));
                    l.EndHorizontal();
                    l.EndVertical();
                }
                l.EndVertical();
            }
            l.EndHorizontal();
            l.EndScrollView();
            l.Space(15);
            l.Label("Spectators: none");
        }
    }
}
