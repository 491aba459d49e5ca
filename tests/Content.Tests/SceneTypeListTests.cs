/*
 * Compares the scene types found by reflection with the explicit list. One test looks for concrete
 * components that are not listed; the other starts from the listed components and follows their
 * fields down through collections and records. Both gather all problems before failing, so one run
 * names everything to add.
 */
using MindMint.Game;

namespace MindMint.Content.Tests;

/// <summary>The published build reads every template through the explicit list of scene types alone, so a component or
/// record missing from it fails there only. These tests catch that here, from the list itself (what other tests list
/// on the way in this process does not count).</summary>
public class SceneTypeListTests
{
    /// <summary>
    /// One type stands for each assembly; components in an assembly not named here are not looked
    /// for.
    /// </summary>
    private static readonly System.Reflection.Assembly[] OurAssemblies =
    [
        typeof(Node).Assembly, typeof(GameSceneTypes).Assembly, typeof(MindMint.Services.Ads.AdStage).Assembly,
        typeof(MindMint.Desktop.GameWindow).Assembly,
    ];

    private static HashSet<Type> Listed => SceneTypes.BuiltIn.Concat(GameSceneTypes.Listed).ToHashSet();

    [Fact]
    public void Every_component_of_the_game_is_on_the_list_the_archive_is_read_through()
    {
        // Abstract and open generic types are left out because no instance of them can exist.
        var concrete = OurAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        // Guards against a scan that finds nothing and would therefore pass.
        Assert.Contains(typeof(MiniGame.MiniGame_AttentionGame), concrete);
        var missing = concrete.Where(t => !Listed.Contains(t)).Select(t => t.FullName).Order().ToList();
        Assert.True(missing.Count == 0, "not on the list of scene types (GameSceneTypes or SceneTypes): " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_record_and_list_the_listed_components_hold_is_listed_too()
    {
        // Taken before Register is called below, so records are judged by the list itself.
        var listed = Listed;
        var problems = new List<string>();
        var seen = new HashSet<Type>();
        void Visit(Type t, string where)
        {
            if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
            // Adding to seen ends the walk on types that refer back to themselves, and means a
            // type is reported only at the first place it is met. Nodes and components are not
            // entered, since listed components are starting points of their own.
            if (!seen.Add(t) || SceneFields.IsPlainValue(t) || SceneFields.IsAsset(t) || t == typeof(Node) ||
                typeof(Component).IsAssignableFrom(t)) return;
            // The collection type and its element are checked separately, so a listed record can
            // still fail for an unlisted list of it.
            if (SceneFields.ElementType(t) is { } element)
            {
                if (!SceneTypes.IsCollectionListed(t)) problems.Add($"{where}: {t.Name} of {element.Name}");
                Visit(element, where);
                return;
            }
            if (!SceneFields.IsRecord(t)) return;
            // An unlisted record is not entered, so problems in its own fields show up only once
            // it is listed.
            if (!listed.Contains(t)) { problems.Add($"{where}: record {t.FullName}"); return; }
            foreach (var f in SceneFields.OfRecord(t)) Visit(f.FieldType, $"{t.Name}.{f.Name}");
        }
        GameSceneTypes.Register();
        foreach (var c in listed.Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var f in SceneFields.Of(c)) Visit(f.FieldType, $"{c.Name}.{f.Name}");
        // Proves that the walk really got from a component's field to a nested record.
        Assert.Contains(typeof(MiniGame.MiniGme_RhythmGame.RhythmInfo), seen);
        Assert.True(problems.Count == 0, "not listed: " + string.Join("; ", problems));
    }
}
