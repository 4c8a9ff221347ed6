/*
 * Checks the level files that ship with the game and the rules the campaign check applies to
 * levels and runs. The first two tests read the real levels through one shared list, while the
 * rest use small made-up records from Info and Run, so they need no files and play no battle.
 * Clashes compares levels with each other, Failure_Of judges a single run, and Verdicts judges a
 * whole set of runs. Numbers in the expected messages come from the options each test passes in.
 */
using Ironvale.App;
using Xunit;

namespace Ironvale.Game.Tests.Mission;

/// <summary>The campaigns' level files as the campaign check reads them, and the check's verdicts.</summary>
public class CampaignTests
{
    /// <summary>
    /// Read on first use and then shared by the tests that need it, so the files are parsed once.
    /// Tests must treat the list as read-only.
    /// </summary>
    static readonly Lazy<List<CampaignCheck.LevelInfo>> s_levels = new(() => CampaignCheck.Describe_All(CampaignCheck.Find_Levels(null, null)));

    [Fact]
    public void Every_campaign_has_its_levels_four_kinds_used_several_times_and_rising_forces()
    {
        var levels = s_levels.Value;
        Assert.All(levels, l => Assert.Null(l.Problem));
        // Indexed by mode: one level for mode 0, twenty for mode 1, ten for each of the others.
        // The comparison below is of sequences, so a gap, a duplicate or a level out of order
        // fails.
        int[] expected = [1, 20, 10, 10, 10];
        for (int mode = 0; mode < expected.Length; mode++)
            Assert.Equal(Enumerable.Range(1, expected[mode]), levels.Where(l => l.Mode == mode).Select(l => l.Number));
        Assert.Equal("Deathmatch", levels.Single(l => l.Mode == 0).Kind);

        foreach (var campaign in levels.Where(l => l.Mode != 0).GroupBy(l => l.Mode))
        {
            var list = campaign.OrderBy(l => l.Number).ToList();
            Assert.All(list, l => Assert.False(string.IsNullOrWhiteSpace(l.Title)));
            var kinds = list.GroupBy(l => l.Kind).ToDictionary(g => g.Key, g => g.Count());
            Assert.DoesNotContain("None", kinds.Keys);
            // Counts kinds that appear at least twice and wants four of them. Ten levels split 3,
            // 3, 2, 2 pass; a split of 4, 4, 1, 1 has only two such kinds and fails.
            Assert.True(kinds.Count(k => k.Value >= 2) >= 4, $"{list[0].Campaign}: {string.Join(", ", kinds)}");
            // Whole-number division: twenty levels compare the first six with the last six, ten
            // compare three with three. The late average must beat the early one by more than 2,
            // so 3 against 5 still fails.
            int third = list.Count / 3;
            double early = list.Take(third).Average(l => l.Enemies.Count), late = list.TakeLast(third).Average(l => l.Enemies.Count);
            Assert.True(late > early + 2, $"{list[0].Campaign}: {early} enemies early, {late} late");
            // Early levels teach with light tanks; the last ones bring the assault guns.
            Assert.DoesNotContain("Enemy_Assault", list[0].Enemies);
            Assert.Contains("Enemy_Assault", list[^1].Enemies);
        }
        Assert.Empty(CampaignCheck.Clashes(levels));
    }

    [Fact]
    public void A_level_is_read_for_its_kind_enemies_start_and_the_players_hit_points()
    {
        var story1 = s_levels.Value.Single(l => l.Mode == 1 && l.Number == 1);
        Assert.Equal(("Destroy", "3 Enemy_Scout"), (story1.Kind, story1.EnemySet));
        Assert.Equal((10f, -260f), (story1.StartX, story1.StartZ));
        // The first garage tank's hull with the defence multiplier its spawn event carries.
        Assert.Equal(1200f * 4f, story1.StartHp);
        // Reinforcements placed disabled are enemies of the level too.
        var story20 = s_levels.Value.Single(l => l.Mode == 1 && l.Number == 20);
        Assert.True(story20.Enemies.Count >= 12, story20.EnemySet);
    }

    /// <summary>
    /// Only mode, number, start position and enemies vary between made-up levels; the fixed rest
    /// keeps other differences out of the clash tests.
    /// </summary>
    static CampaignCheck.LevelInfo Info(int mode, int n, float x, float z, params string[] enemies) =>
        new(mode, n, $"{n}.yaml", "T", "Destroy", enemies, x, z, 1000, null);

    [Fact]
    public void Two_levels_on_one_ground_with_the_same_start_and_enemy_set_clash()
    {
        var a = Info(1, 1, 10, 20, "Enemy_Scout", "Enemy_Medium");
        // The starts differ by 0.2 on each axis and the enemies come in another order, and it
        // still counts as a clash: positions match within a tolerance and enemies regardless of
        // order.
        Assert.Single(CampaignCheck.Clashes([a, Info(1, 2, 10.2f, 19.8f, "Enemy_Medium", "Enemy_Scout")]));
        // The deathmatch map is on the story's ground.
        Assert.Single(CampaignCheck.Clashes([a, Info(0, 1, 10, 20, "Enemy_Scout", "Enemy_Medium")]));
        // Each of these changes one thing that must break the clash: the enemy mix, a start 30
        // units away, and a campaign on other ground.
        Assert.Empty(CampaignCheck.Clashes([a, Info(1, 2, 10, 20, "Enemy_Scout", "Enemy_Scout")]));
        Assert.Empty(CampaignCheck.Clashes([a, Info(1, 2, 40, 20, "Enemy_Scout", "Enemy_Medium")]));
        Assert.Empty(CampaignCheck.Clashes([a, Info(2, 1, 10, 20, "Enemy_Scout", "Enemy_Medium")]));
    }

    /// <summary>
    /// Columns are result, decision time, warnings, errors, exit code and expected failure, where
    /// null means the run is acceptable. A lost battle is acceptable, since only a missing, hasty
    /// or noisy run fails. The row with errors also has exit code 1 but expects the error message,
    /// so errors are reported ahead of the code.
    /// </summary>
    public static TheoryData<string?, double?, string[], string[], int, string?> Runs => new()
    {
        { "won", 95.0, [], [], 0, null },
        { "lost", 120.0, [], [], 0, null },
        { null, null, [], [], 0, "no result within 900 s" },
        { "won", 39.9, [], [], 0, "decided at 39.9 s, under 40 s" },
        { "won", 95.0, ["'Tank ID' is duplicated."], [], 0, "1 warning(s), the first: 'Tank ID' is duplicated." },
        { "lost", 95.0, [], ["boom", "again"], 1, "2 error(s), the first: boom" },
        { "won", 95.0, [], [], 134, "exit code 134" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_fails_without_a_clean_result_in_time(string? result, double? at, string[] warnings, string[] errors, int code, string? failure)
    {
        // The 900 and the 40 are the limits that the expected messages quote: 39.9 s is refused as
        // under 40.
        var options = new CampaignCheck.Options(null, null, [1], 1, "r.json", 900, 40, 0.9, "w");
        Assert.Equal(failure, CampaignCheck.Failure_Of(result, at, warnings, errors, code, options));
    }

    /// <summary>
    /// Only the level, seed and result matter to the test below; the other figures are the same for
    /// every run.
    /// </summary>
    static CampaignCheck.RunResult Run(CampaignCheck.LevelInfo level, int seed, string result) =>
        new(level, seed, result, 120, 500, 3, 10, 6, 0, [], [], 0, 5, null);

    [Theory]
    [InlineData(new[] { 1 }, false)]     // one seed: a level lost on its only try is a loss the win rate weighs
    [InlineData(new[] { 1, 2 }, true)]   // several seeds: a level lost on every one was never won
    public void A_level_lost_on_every_seed_fails_the_check_only_when_it_had_more_than_one(int[] seeds, bool fails)
    {
        var levels = Enumerable.Range(1, 20).Select(n => Info(1, n, n * 10, 0, "Enemy_Scout")).ToList();
        // Level 7 is lost on each seed and all others are won, so the share of wins is the same in
        // both cases, 19 of 20 or 38 of 40. Only the number of seeds can change the verdict.
        var runs = seeds.SelectMany(s => levels.Select(l => Run(l, s, l.Number == 7 ? "lost" : "won"))).ToList();
        var options = new CampaignCheck.Options(null, null, seeds, 1, "r.json", 900, 40, 0.9, "w");
        var verdicts = CampaignCheck.Verdicts(new System.Text.StringBuilder(), levels, runs, options);
        // Looks for this one verdict by its wording, so other verdicts in the list do not affect
        // the test.
        Assert.Equal(fails, verdicts.Any(v => v.Contains("never won")));
    }
}
