/*
 * Checks each level file as data, without running it: the reader must report no problems, and the
 * lists must agree in length. Levels() feeds the file names to the theory, so each level is a test
 * case of its own. Some lists have one entry per object, others only one per object whose template
 * has a certain component.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Content;

/// <summary>Every shipped level file reads whole: known templates, and each per-kind list as long as its kind's objects.</summary>
public sealed class ShippedLevelsTests
{
    /// <summary>
    /// Ordinal order keeps the cases stable between machines; it puts Level_10 before Level_2.
    /// </summary>
    private static List<string> Files()
        => Directory.GetFiles(Path.Combine(Assets.ContentRoot, "Levels"), "*.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Levels() => new(Files());

    [Fact]
    public void The_levels_are_numbered_from_0_without_a_gap()
    {
        var names = Files().ToHashSet();
        Assert.True(names.Count >= 5);
        // With n files, finding every number from 0 to n-1 leaves no room for a gap or for a
        // differently named file.
        for (int i = 0; i < names.Count; i++) Assert.Contains($"Level_{i}.json", names);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_reads_whole(string file)
    {
        Assets.RegisterComponentAssembly(typeof(Mission).Assembly);
        var problems = new List<string>();
        var d = LevelJson.Read(File.ReadAllText(Path.Combine(Assets.ContentRoot, "Levels", file)), file, problems);
        Assert.NotNull(d);
        Assert.Empty(problems);
        Assert.Equal(d.totalBlock, d.nameObj.Count);
        Assert.Equal((d.totalBlock, d.totalBlock, d.totalBlock), (d.pos.Count, d.rot.Count, d.scale.Count));
        var templates = d.nameObj.Select(n => Assets.Load<Template>("MapObjects/" + n) ?? throw new Xunit.Sdk.XunitException($"{file}: no template {n}")).ToList();
        // These lists are packed: two checkers among fifty objects mean two entries, not fifty.
        int checkers = templates.Count(t => t.HasComponent<MissionChecker>());
        Assert.Equal((checkers, checkers), (d.useMission.Count, d.idMissionPointer.Count));
        Assert.Equal(templates.Count(t => t.HasComponent<Beam>()), d.dontDestroyWall.Count);
        Assert.Equal(templates.Count(t => t.HasComponent<TaskText>()), d.idTask.Count);
        int counting = d.useMission.Count(u => u);
        // A target of 0 or one above the number of counting objectives is rejected.
        Assert.True(d.targetMission > 0 && d.targetMission <= counting, $"{file}: {d.targetMission} to win of {counting} objectives");

        // A sword soldier or a bomber strikes only beside the vehicle: one told to stand still would never fight.
        var soldiers = Enumerable.Range(0, templates.Count).Where(i => templates[i].HasComponent<InfantryAI>()).ToList();
        // AiMove is packed by soldier, so k counts soldiers and soldiers[k] leads back to the
        // object. If objects 4 and 9 are soldiers, AiMove[1] belongs to object 9.
        for (int k = 0; k < soldiers.Count && k < d.AiMove.Count; k++)
        {
            string name = d.nameObj[soldiers[k]];
            if (name is "Soldier_Sword" or "Soldier_Bomber") Assert.False(d.AiMove[k], $"{file}: entry {soldiers[k]} ({name}) stands still");
        }
    }
}
