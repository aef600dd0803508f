/*
 * Checks the weighted draw of RewardPicker, the tables it draws from and the override rules that
 * steer it. Table, Parse and Ids turn short strings into test data, so a theory row can spell out
 * a whole table. The picker builds its candidates in SetupCandidates from the table, less
 * exclusions and entries already handed out, and PickOne draws from that list. The last tests feed
 * tables from a server object and from JSON files, where unusable weights are dropped with a
 * warning.
 */
using System.Globalization;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

public class RewardPickerTests
{
    /// <summary>
    /// Marks that no reward was drawn or set. It is a value of the id type, so callers must compare
    /// against it before using an id.
    /// </summary>
    private const int None = RewardPickerData.NoId;

    /// <summary>"240:10" for the best reward and "241:10,242:5" for the others.</summary>
    private static RewardPickerData Table(string best, string others) => new()
    {
        bestRewardCandidate = best == "" ? new Candidate(None, 0) : Parse(best),
        rewardCandidates = others == "" ? [] : others.Split(',').Select(Parse).ToList(),
    };

    /// <summary>
    /// Turns "240:0.5" into id 240 with weight 0.5; the invariant culture makes the dot a decimal
    /// point on every machine. Zero and negative weights pass through, so rows can hand them to the
    /// picker.
    /// </summary>
    private static Candidate Parse(string pair)
    {
        var p = pair.Split(':');
        return new Candidate(int.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The empty text needs its own case, since splitting it yields one empty piece that int.Parse
    /// rejects.
    /// </summary>
    private static int[] Ids(string list) => list == "" ? [] : list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    [InlineData("240:50", "241:50", 0.50)]
    [InlineData("240:99", "241:1", 0.01)]     // the last candidate's one unit of weight is its whole share
    [InlineData("240:1", "241:99", 0.99)]
    [InlineData("240:0.5", "241:0.25", 1 / 3.0)]   // weights under the scale's lower end still draw by share
    public void Each_candidate_comes_out_in_the_share_of_its_weight(string best, string other, double secondShare)
    {
        var picker = new RewardPicker(Table(best, other), new RandomSource(11));
        const int draws = 40000;
        // Without removal both entries stay in the draw, so the shares hold over all 40000 draws.
        int second = picker.Pick(draws, removePickedElement: false).Count(id => id == 241);
        // The band is 15 % of the share plus a fixed 0.002, which gives small shares room: for
        // 0.01 it runs from 0.0065 to 0.0135, or 260 to 540 draws around the expected 400.
        Assert.InRange(second / (double)draws, secondShare * 0.85 - 0.002, secondShare * 1.15 + 0.002);
        Assert.Empty(picker.alreadyPickedCandidates);
    }

    [Theory]
    [InlineData("240:10", "241:10,242:5", "", "240,241,242")]
    [InlineData("240:10", "241:10,241:10", "", "240,241,241")]     // listed twice: out twice, then dry
    [InlineData("240:10", "241:10,241:20", "", "240,241,241")]     // same id, other weight: not the same entry
    [InlineData("240:10", "241:10,242:5", "241", "240,242")]
    [InlineData("240:10", "", "240", "")]
    [InlineData("", "241:10,-2147483648:10", "", "241")]            // unset ids never come out
    [InlineData("240:10", "241:0,242:-3,243:10", "", "240,243")]    // weights that cannot be drawn are left out
    public void Picking_with_removal_gives_every_entry_once_and_then_runs_dry(string best, string others, string excluded, string expected)
    {
        var picker = new RewardPicker(Table(best, others), new RandomSource(3));
        var exclusions = Ids(excluded);
        var given = new List<int>();
        // Ten rounds are more than the longest row needs, so the loop ends on None if the picker
        // runs dry as it should, and cannot hang if it does not.
        for (int i = 0; i < 10; i++)
        {
            // Rebuilds the candidates before every pick, so the exclusions hold each time and
            // entries already handed out stay away.
            picker.SetupCandidates(exclusions);
            int id = picker.PickOne(removePickedElement: true);
            if (id == None) break;
            given.Add(id);
        }
        // The order of the draws is random, so both sides are sorted; duplicates still count, as
        // in 240,241,241.
        Assert.Equal(Ids(expected).Order(), given.Order());
        picker.SetupCandidates(exclusions);
        Assert.Equal(None, picker.PickOne(true));
        // A dry picker still returns as many results as were asked for, filled with None.
        Assert.Equal([None, None], picker.Pick(2, true));

        // The reset brings back what was handed out, but the exclusions are passed again and
        // undrawable entries stay out, so the count equals that of the expected ids.
        picker.ResetPickedCandidates();
        picker.SetupCandidates(exclusions);
        Assert.Equal(Ids(expected).Length, picker.Candidates.Count);
    }

    [Fact]
    public void Picks_made_by_hand_count_as_handed_out_and_unknown_ids_change_nothing()
    {
        var picker = new RewardPicker(Table("240:10", "241:10,241:10"), new RandomSource(1));
        picker.AddToAlreadyPicked(999);
        Assert.Empty(picker.alreadyPickedCandidates);
        Assert.False(picker.IsAlreadyPicked(241));

        // One call uses up one of the two equal entries. 241 then counts as picked and yet remains
        // a candidate once, which gives the weight sum 10 + 10 = 20.
        picker.AddToAlreadyPicked(241);
        Assert.True(picker.IsAlreadyPicked(241));
        // Null stands for no exclusions.
        picker.SetupCandidates(null);
        Assert.Equal([new Candidate(240, 10), new Candidate(241, 10)], picker.Candidates);
        Assert.Equal(20f, picker.probabilitySum);

        // one draw of several without removal walks the same candidates each time
        var many = picker.Pick(200, false);
        Assert.Equal([240, 241], many.Distinct().Order());
    }

    [Fact]
    public void Draws_come_from_the_worlds_seeded_source_so_a_seeded_run_repeats()
    {
        int[] Run(int seed)
        {
            using var host = new HeadlessHost(new HostOptions { Seed = seed, LogToConsole = false, DataDirectory = TestData.NewFolder() });
            // No source is passed here, so the draws come from the host's world and depend on its
            // seed.
            return new RewardPicker(Table("240:30", "241:30,242:40")).Pick(50, false);
        }
        Assert.Equal(Run(8), Run(8));
        Assert.NotEqual(Run(8), Run(9));
    }

    [Fact]
    public void A_remote_table_changes_the_best_reward_and_only_whole_lists_of_candidates()
    {
        var table = Table("240:10", "241:20,242:30");
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        // Three ids against two weights cannot be paired, so the old candidates stay as a whole,
        // while the best reward is still taken over.
        table.Initialize(new RewardPickerServer { bestRewardId = 245, bestRewardWeight = 5, rewardIds = [1, 2, 3], rewardWeights = [4, 5] });
        Assert.Equal(new Candidate(245, 5), table.bestRewardCandidate);
        Assert.Equal([new Candidate(241, 20), new Candidate(242, 30)], table.rewardCandidates);
        Assert.True(host.HasLog("3 ids and 2 weights", LogLevel.Warning));

        // The lists now match in length and replace the old candidates. Entries are then checked
        // singly: 243 is dropped for its weight 0, and a best reward weighing NaN leaves its id
        // unset.
        table.Initialize(new RewardPickerServer { bestRewardId = 246, bestRewardWeight = float.NaN, rewardIds = [243, 244], rewardWeights = [0, 7] });
        Assert.Equal(None, table.bestRewardCandidate.id);
        Assert.Equal([new Candidate(244, 7)], table.rewardCandidates);
        Assert.True(host.HasLog("best reward 246 has the weight NaN", LogLevel.Warning));
        Assert.True(host.HasLog("candidate 243 has the weight 0", LogLevel.Warning));
    }

    [Fact]
    public void Table_files_load_by_id_bad_weights_are_dropped_and_a_broken_file_is_reported_and_missing()
    {
        using var w = new ItemWorld(new Dictionary<string, string>
        {
            ["Data/Currencies/Coins.json"] = """{ "class": "Currency", "id": 1 }""",
            ["Data/RewardTables/Wheel.json"] = """
                { "class": "RewardPickerData", "id": 7001, "bestRewardCandidate": { "id": 249, "weight": 5 },
                  "rewardCandidates": [ { "id": 247, "weight": 60 }, { "id": 248, "weight": -1 }, { "id": 240, "weight": 1e39 } ] }
                """,
            ["Data/RewardTables/Broken.json"] = """{ "class": "RewardPickerData", "id": 7002, "rewardCandidates": [ """,
            ["Data/RewardTables/WheelOverrides.json"] = """
                { "class": "RewardPickerOverrides", "id": 7001, "list": [ { "pickCount": 1, "rewardId": 249, "isInclusive": true }, { "rewardId": 248 } ] }
                """,
        });
        // Table and overrides share the id 7001; the type that Find is called on decides which one
        // comes back.
        var table = RewardPickerData.Find(w.Assets, 7001)!;
        Assert.Equal(new Candidate(249, 5), table.bestRewardCandidate);
        Assert.Equal([new Candidate(247, 60)], table.rewardCandidates);
        Assert.True(w.Logged("'Data/RewardTables/Wheel'", LogLevel.Warning) && w.Logged("candidate 248 has the weight -1"));
        // 1e39 lies beyond the range of float and reads as infinity, whose text depends on the
        // culture, so either spelling passes.
        Assert.True(w.Logged("candidate 240 has the weight ∞") || w.Logged("candidate 240 has the weight Infinity"));

        Assert.Null(RewardPickerData.Find(w.Assets, 7002));
        Assert.True(w.Logged("'Data/RewardTables/Broken' does not parse", LogLevel.Error));

        var overrides = RewardPickerOverrides.Find(w.Assets, 7001)!;
        var excluded = new List<int>();
        Assert.Equal(249, overrides.Resolve(_ => false, shows: 3, picks: 1, excluded));
        Assert.Empty(excluded);    // the inclusion comes first in the list
        // At pick 2 the first rule no longer matches. The second names no counts and is not
        // inclusive, so it applies and excludes 248.
        Assert.Equal(None, overrides.Resolve(_ => false, shows: 3, picks: 2, excluded));
        Assert.Equal([248], excluded);
        // Resolve adds to the list it is given, so the earlier 248 must go before the next call.
        excluded.Clear();
        // Here 249 counts as picked, so its rule is passed over although the pick matches, and the
        // walk goes on to the exclusion.
        Assert.Equal(None, overrides.Resolve(id => id == 249, shows: 3, picks: 1, excluded));
        Assert.Equal([248], excluded);
    }
}
