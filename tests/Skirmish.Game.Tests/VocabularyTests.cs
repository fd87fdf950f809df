/*
 * Holds the names that cross the network to one vocabulary. Declared reads the static fields of a
 * declaration table by reflection and yields each field name with its wire name, and the table
 * tests and the source scan all draw on that list. The scan walks up from the test's folder to the
 * source tree and searches the game's files for quoted wire names. The health test is apart from
 * this: it sets player properties in a running room and checks what the reader methods make of
 * them.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Skirmish.Platform;

namespace Skirmish.Game.Tests;

public class VocabularyTests
{
    /// <summary>
    /// NetProperty&lt;&gt; is an open generic with no single closed type to match on, so its Key is
    /// read by reflection; the int in nameof only makes the expression compile. A field of another
    /// type, or one holding null, yields nothing.
    /// </summary>
    private static IEnumerable<(string field, string wire)> Declared(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var v = f.GetValue(null);
            var wire = v switch
            {
                RemoteCallDeclaration c => c.Name,
                _ when v?.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(NetProperty<>) =>
                    (string)t.GetProperty(nameof(NetProperty<int>.Key))!.GetValue(v)!,
                _ => null,
            };
            if (wire != null) yield return (f.Name, wire);
        }
    }

    public static TheoryData<Type> Tables => new() { typeof(RoomProps), typeof(PlayerProps), typeof(Calls) };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryDeclaration_IsNamedAsOnTheWire(Type table)
    {
        var all = Declared(table).ToList();
        // Assert.All passes on an empty list, so a table whose fields were no longer recognised
        // would slip through without this.
        Assert.NotEmpty(all);
        // the field is called what the wire says, so a rename on one side shows on the other
        Assert.All(all, d => Assert.Equal(d.field, d.wire));
        Assert.Equal(all.Count, all.Select(d => d.wire).Distinct().Count());
    }

    /// <summary>
    /// Both sides are sorted, so declaration order is free, but a call left out of Calls.All or
    /// listed twice fails.
    /// </summary>
    [Fact]
    public void CallList_HoldsEveryDeclaredCall() =>
        Assert.Equal(Declared(typeof(Calls)).Select(d => d.wire).Order(), Calls.All.Select(c => c.Name).Order());

    [Fact]
    public void PlayerReaders_DeadMeansHealthAbsentOrBelowOne()
    {
        using var r = new PlayerRoom(GameSettings.ModeTdm, ("alice", 1));
        var me = PlayerRoom.Net(r.games[0]).player;
        me.Set(PlayerProps.PlayerHP, 1);
        r.Run(0.1f);
        Assert.True(me.IsAlive());
        Assert.Equal(1, me.HealthOf());
        me.Set(PlayerProps.PlayerHP, 0);
        r.Run(0.1f);
        Assert.True(me.IsDead());
        // Written under the raw key to get a float past the typed Set, which took an int above.
        me.SetCustomProperties(new Skirmish.Net.PropertyTable { { PlayerProps.PlayerHP.Key, 50f } });
        r.Run(0.1f);
        // a health of the wrong type is no health
        Assert.True(me.IsDead());
        Assert.Null(me.HealthOf());
    }

    /// <summary>No file of the game spells a key or call name of the vocabulary itself.</summary>
    [Fact]
    public void GameSources_SpellNoWireNameOutsideTheVocabulary()
    {
        var root = SourceRoot();
        var names = new[] { typeof(RoomProps), typeof(PlayerProps), typeof(Calls) }.SelectMany(Declared).Select(d => d.wire).ToHashSet();
        // Matches only literals made up wholly of letters and digits: a quoted key is caught, a
        // longer text that merely contains it is not.
        var literal = new Regex("\"([A-Za-z0-9]+)\"");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "game"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("Vocabulary", StringComparison.OrdinalIgnoreCase) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                foreach (Match m in literal.Matches(lines[i]))
                    if (names.Contains(m.Groups[1].Value)) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {m.Value}");
        }
        Assert.Empty(found);
    }

    private static string SourceRoot()
    {
        // Parent is null at the drive's root, which ends the climb and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skirmish.slnx"))) return d.FullName;
        throw new InvalidOperationException("The source tree is not above the test's folder.");
    }
}
