using System.Numerics;

namespace Skirmish.Platform;

public sealed partial class Gui
{
    private struct PointerState
    {
        public Vector2 pos;
        public Vector2 pressPos;
        public Vector2 delta;
        /// <summary>Known this frame: the mouse, or a finger on the glass.</summary>
        public bool present;
        public bool held;
        public bool down;
        public bool up;
        /// <summary>Released without a click (a cancelled touch).</summary>
        public bool cancel;
        public bool isTouch;
        public bool simulated;
        public float wheel;
    }

    private enum PressSource { None, Mouse, Touch, Simulated }

    private PointerState _pointer;
    private bool _downUsed;
    private bool _wheelUsed;
    private PressSource _pressSource;
    private int _pressFinger;
    private Vector2 _lastPointerPos;
    private bool _lastPresent;
    private bool _simHeldBefore;
    private readonly Queue<(Vector2 pos, bool held)> _simulated = new();
    private int _ignoredFinger = -1;

    /// <summary>
    /// The interface leaves this finger alone until it lifts: it pressed something of the game's own (an on-screen
    /// button that opened a window), and its lifting must not click what the window put under it.
    /// </summary>
    public void IgnoreFinger(int fingerId)
    {
        _ignoredFinger = fingerId;
        if (_pressSource is PressSource.Touch or PressSource.Mouse && (_pressFinger == fingerId || _pressSource == PressSource.Mouse && fingerId == 0))
            _pressSource = PressSource.None;
    }

    private void ReadPointer()
    {
        var input = _game.Input;
        var screenH = _game.Renderer.height;
        var p = new PointerState { wheel = input.mouseScroll };
        if (_ignoredFinger >= 0)
        {
            var stillDown = false;
            foreach (var t in input.touches)
                if (t.fingerId == _ignoredFinger && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) stillDown = true;
            if (!stillDown) _ignoredFinger = -1;
        }

        if (_simulated.Count > 0)
        {
            var (pos, held) = _simulated.Dequeue();
            p.simulated = true;
            p.present = true;
            p.pos = pos;
            p.held = held;
            p.down = held && !_simHeldBefore;
            p.up = !held && _simHeldBefore;
            _simHeldBefore = held;
            _pressSource = held ? PressSource.Simulated : PressSource.None;
            if (p.down) _pointer.pressPos = pos;
            p.pressPos = p.down ? pos : _pointer.pressPos;
            Finish(ref p);
            return;
        }
        if (_pressSource == PressSource.Simulated) { _pressSource = PressSource.None; p.up = true; p.cancel = true; _simHeldBefore = false; }

        // a finger resting on nothing of ours (the movement stick) must not keep another finger from tapping a button
        if (_pressSource == PressSource.Touch && _activeId == 0)
        {
            foreach (var t in input.touches)
                if (t.phase == TouchPhase.Began && t.fingerId != _pressFinger) { _pressSource = PressSource.None; break; }
        }

        // a mouse captured for looking around fires weapons, not buttons under the hidden cursor
        var mouseCaptured = input.pointerCaptured;
        Touch? tracked = null;
        if (_pressSource == PressSource.Touch)
        {
            foreach (var t in input.touches)
                if (t.fingerId == _pressFinger) { tracked = t; break; }
        }

        switch (_pressSource)
        {
            case PressSource.Touch:
                p.isTouch = true;
                p.present = true;
                if (tracked is Touch tt)
                {
                    p.pos = FromTouch(tt.position, screenH);
                    if (tt.phase == TouchPhase.Ended) { p.up = true; }
                    else if (tt.phase == TouchPhase.Canceled) { p.up = true; p.cancel = true; }
                    else p.held = true;
                }
                else
                {
                    // the finger vanished without an end phase: treat it as lifted where it was last seen
                    p.pos = _lastPointerPos;
                    p.up = true;
                }
                if (p.up) _pressSource = PressSource.None;
                break;
            case PressSource.Mouse:
                p.present = true;
                p.pos = input.guiMousePosition;
                if (input.GetMouseButton(0)) p.held = true;
                else { p.up = true; _pressSource = PressSource.None; }
                break;
            default:
                Touch? began = null;
                foreach (var t in input.touches)
                    if (t.phase == TouchPhase.Began && t.fingerId != _ignoredFinger) { began = t; break; }
                if (began is Touch b)
                {
                    // on a desktop the held mouse button is also finger 0: one press, not two
                    _pressSource = PressSource.Touch;
                    _pressFinger = b.fingerId;
                    p.isTouch = true;
                    p.present = true;
                    p.pos = FromTouch(b.position, screenH);
                    p.down = true;
                    p.held = true;
                }
                else if (input.GetMouseButtonDown(0) && !mouseCaptured && _ignoredFinger != 0)
                {
                    _pressSource = PressSource.Mouse;
                    p.present = true;
                    p.pos = input.guiMousePosition;
                    p.down = true;
                    p.held = true;
                }
                else if (input.touchCount > 0)
                {
                    // fingers that went down over nothing of ours, or before the interface looked: hover only
                    p.isTouch = true;
                    p.present = true;
                    p.pos = FromTouch(input.GetTouch(0).position, screenH);
                }
                else
                {
                    p.present = input.source != null && !mouseCaptured;
                    p.pos = input.guiMousePosition;
                }
                break;
        }
        p.pressPos = p.down ? p.pos : _pointer.pressPos;
        Finish(ref p);
    }

    private void Finish(ref PointerState p)
    {
        p.delta = p.present && _lastPresent && !p.down ? p.pos - _lastPointerPos : Vector2.Zero;
        _lastPointerPos = p.pos;
        _lastPresent = p.present && (p.held || !p.isTouch);
        _pointer = p;
        _downUsed = false;
        _wheelUsed = false;
        _pointerWindow = 0;
        for (var i = _windowsLastFrame.Count - 1; i >= 0; i--)
            if (_windowsLastFrame[i].rect.Contains(p.pos)) { _pointerWindow = _windowsLastFrame[i].key; break; }
    }

    private static Vector2 FromTouch(Vector2 touch, int screenHeight) => new(touch.X, screenHeight - touch.Y);

    private int _pointerWindow;

    /// <summary>The pointer may reach controls of the current layer: no window drawn above covers it.</summary>
    private bool PointerReachesLayer => _pointerWindow == 0 || _pointerWindow == _scope.windowKey;

    /// <summary>The pointer is over <paramref name="local"/> and nothing covers or clips it away.</summary>
    internal bool PointerOver(Rect local)
    {
        if (!_inputPass || !_pointer.present || !PointerReachesLayer) return false;
        if (_scope.space.clip is Rect clip && !clip.Contains(_pointer.pos)) return false;
        return local.Contains(ToLocal(_pointer.pos));
    }

    /// <summary>Pointer movement this frame in interface pixels.</summary>
    private Vector2 LocalDelta => _pointer.delta == Vector2.Zero ? Vector2.Zero : Vector2.TransformNormal(_pointer.delta, _inverse);
}
