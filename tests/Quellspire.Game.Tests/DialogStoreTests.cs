/*
 * Checks the built-in story lines and the JSON that a host can send to replace them. The store
 * tests read a fresh copy from DialogStore, while the override tests reset the session, call
 * LoadJSONDialog.Apply with their own GameLog, and then compare Data.dialogEN and the log entries.
 * The last two tests go through a Harness, to show that overridden text reaches the intro call and
 * that its control prefix decides how the call ends. Since Data.dialogEN is static, a test that
 * changes it has to reset the session first.
 */
using System.Text.Json;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The built-in story lines and the host's JSON override.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogStoreTests
{
    /// <summary>
    /// Lines are numbered from 1 in each scene, so a count is also the highest number allowed. The
    /// counts add up to 89, and the other keys of the store, such as SkullError, carry no number.
    /// </summary>
    private static readonly (string prefix, int count)[] Scenes =
    [
        ("test", 2), ("Demo", 7), ("Intro", 8), ("Western", 16), ("Future", 11), ("Pirate", 13), ("Caught", 12),
        ("Finale", 6), ("FirstMap", 2), ("FullMap", 3), ("Poker", 4), ("Skull", 5),
    ];

    /// <summary>
    /// Lists the keys whose text must open with a control character, and which one. A key that is
    /// absent here must not start with any of the four.
    /// </summary>
    private static readonly Dictionary<string, char> Prefixed = new()
    {
        ["Demo7"] = '*', ["Intro8"] = '*', ["Western10"] = '^', ["Western16"] = '*', ["Future11"] = '*', ["Pirate8"] = '^',
        ["Pirate10"] = '^', ["Pirate13"] = '*', ["Caught12"] = '&', ["Finale6"] = '*', ["FirstMap2"] = '*', ["FullMap3"] = '*',
    };

    [Fact]
    public void Store_holds_every_scene_gapless_with_control_prefixes_only_where_the_story_needs_them()
    {
        var store = DialogStore.CreateBuiltIn();
        Assert.Equal(100, store.Count);
        foreach (var (prefix, count) in Scenes)
        {
            for (int n = 1; n <= count; n++) Assert.True(store.ContainsKey(prefix + n), prefix + n);
            // Probing one number past the end catches a line added without updating the count, for
            // example Intro9.
            Assert.False(store.ContainsKey(prefix + (count + 1)), $"{prefix} has more than {count} lines");
        }
        foreach (var (key, text) in store)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            // Slashes enclose inline commands such as /color:red/, so one in a story line could be
            // read as the start of a command.
            Assert.DoesNotContain('/', text);
            char first = text[0];
            if (Prefixed.TryGetValue(key, out var p)) Assert.Equal(p, first);
            else Assert.DoesNotContain(first, "@^&*");
        }
        Assert.Equal("Hello agent. Thank you for coming on such short notice.", store["Intro1"]);
        Assert.Equal("BOOT SEQUENCE ENGAGED. STARTING CONVERSATIONAL SUBROUTINES.", store["Future1"]);
        Assert.Equal("*Good luck.", store["Intro8"]);
        Assert.Equal("YE CAN ONLY CARRY SO MUCH AT ONCE" + new string(' ', 21) + "PLACE YOUR TREASURE ON A SKULL BEFORE GRABBING MORE", store["SkullError"]);
    }

    /// <summary>
    /// Picks the lines whose key is a prefix followed directly by a digit, so "Pirate" finds
    /// Pirate8, but "Skull" does not find SkullError. When the key ends right at the prefix,
    /// FirstOrDefault yields the null character, which is no digit, so the key is left out rather
    /// than throwing.
    /// </summary>
    private static IEnumerable<string> LinesOf(params string[] prefixes) =>
        DialogStore.CreateBuiltIn().Where(e => prefixes.Any(p => e.Key.StartsWith(p, StringComparison.Ordinal) && char.IsDigit(e.Key[p.Length..].FirstOrDefault()))).Select(e => e.Value);

    [Theory]
    [InlineData("Pirate")]
    [InlineData("Western", "Poker")]
    public void Each_world_hands_over_the_scientist_s_dropped_paper_once(params string[] prefixes)
    {
        // A handover is a line with "dropped" and either "paper" or "page". Exactly one must exist
        // per world, and the Poker lines count towards the western world, so a second mention in
        // either set fails.
        var handovers = LinesOf(prefixes).Where(l =>
            l.Contains("dropped", StringComparison.OrdinalIgnoreCase) &&
            (l.Contains("paper", StringComparison.OrdinalIgnoreCase) || l.Contains("page", StringComparison.OrdinalIgnoreCase)));
        Assert.Single(handovers);
    }

    [Fact]
    public void The_captain_s_lines_agree_with_four_treasures_for_five_skulls()
    {
        var lines = LinesOf("Pirate").ToList();
        Assert.Contains(lines, l => l.Contains("One skull stays bare", StringComparison.Ordinal));
        // With four treasures for five skulls, a line saying that each or every skull had one
        // would contradict the puzzle. The word boundaries keep longer words from matching.
        Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"\b(each|every) skull (had|has|wore)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
    }

    [Fact]
    public void Override_record_is_the_store_order_without_Western16()
    {
        var expected = DialogStore.Keys.Where(k => k != "Western16").ToList();
        // The store has 100 keys and Western16 is left out, which leaves 99. The list comparison
        // below checks the order too, on which the log positions in the next test depend.
        Assert.Equal(99, LoadJSONDialog.FieldNames.Count);
        Assert.Equal(expected, LoadJSONDialog.FieldNames);
    }

    [Fact]
    public void Full_override_replaces_every_field_but_Western16_with_four_log_lines_each()
    {
        SessionReset.Reset();
        var log = new GameLog();
        var all = LoadJSONDialog.FieldNames.ToDictionary(k => k, k => "New " + k);
        // Western16 is sent as well, to show that a member outside the field list is ignored even
        // though the store has that key.
        all["Western16"] = "*Changed";
        LoadJSONDialog.Apply(JsonSerializer.Serialize(all), log);
        // 99 fields with four entries each make 396.
        Assert.Equal(396, log.entries.Count);
        Assert.All(LoadJSONDialog.FieldNames, k => Assert.Equal("New " + k, Data.dialogEN[k]));
        Assert.Equal("*Safe trails, partner.", Data.dialogEN["Western16"]);
        // Nine fields come before Intro1 (two test lines and seven Demo lines), so its four
        // entries start at index 36: the old text at 36, the key with the new text at 37 and the
        // stored result at 39.
        Assert.Equal("Before: Hello agent. Thank you for coming on such short notice.", log.entries[4 * 9].message);
        Assert.Equal("Intro1\tNew Intro1", log.entries[4 * 9 + 1].message);
        Assert.Equal("After: New Intro1", log.entries[4 * 9 + 3].message);
    }

    /// <summary>
    /// The cases cover text that is no JSON, a root that is an array or a string, a cut string, a
    /// repeated member name, and unpaired surrogates in a value and in a name. The last three start
    /// with a valid Intro1, so an override applied member by member would leave a trace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[\"Intro1\"]")]
    [InlineData("\"Intro1\"")]
    [InlineData("{\"Intro1\": \"cut")]
    [InlineData("{\"Intro1\": \"first\", \"Intro1\": \"second\"}")]
    [InlineData("{\"Intro1\": \"New\", \"Intro2\": \"half a pair \\ud800\"}")]
    [InlineData("{\"Intro1\": \"New\", \"\\udc00Intro2\": \"x\"}")]
    public void Text_that_is_not_a_json_object_changes_nothing_and_logs_one_error(string json)
    {
        SessionReset.Reset();
        var log = new GameLog();
        LoadJSONDialog.Apply(json, log);
        // Comparing the whole store with a fresh one shows that the override is all or nothing.
        Assert.Equal(DialogStore.CreateBuiltIn(), Data.dialogEN);
        Assert.Single(log.entries);
        Assert.Equal(LogLevel.Error, log.entries[0].level);
    }

    [Fact]
    public void Missing_and_non_string_members_keep_their_lines_unknown_members_are_ignored()
    {
        SessionReset.Reset();
        var log = new GameLog();
        // One member of each kind: a string that replaces its line, a number, a null, and a name
        // the store lacks. Intro1 is not mentioned and must also keep its text.
        LoadJSONDialog.Apply("{\"Intro2\": \"Replaced.\", \"Intro3\": 7, \"Intro4\": null, \"Nope1\": \"x\"}", log);
        Assert.Equal("Replaced.", Data.dialogEN["Intro2"]);
        Assert.Equal(DialogStore.BuiltIn("Intro3"), Data.dialogEN["Intro3"]);
        Assert.Equal(DialogStore.BuiltIn("Intro4"), Data.dialogEN["Intro4"]);
        Assert.Equal(DialogStore.BuiltIn("Intro1"), Data.dialogEN["Intro1"]);
        Assert.False(Data.dialogEN.ContainsKey("Nope1"));
        Assert.Single(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("Intro3"));
    }

    [Fact]
    public void Large_overrides_keep_the_log_within_its_bounds()
    {
        SessionReset.Reset();
        var log = new GameLog();
        string json = JsonSerializer.Serialize(new Dictionary<string, string> { ["Intro1"] = new string('x', 261_000) });
        // The 300 rounds pass 78.3 million characters of new text to Apply, so a log that kept it
        // whole would grow without limit.
        for (int i = 0; i < 300; i++) LoadJSONDialog.Apply(json, log);
        // Only the log shortens the text; the store keeps all 261,000 characters.
        Assert.Equal(new string('x', 261_000), Data.dialogEN["Intro1"]);
        Assert.InRange(log.characters, 1, log.characterCapacity);
        // The running total must match the entries still held, so whatever the log drops has to be
        // subtracted. The sum uses long to keep it from overflowing.
        Assert.Equal(log.entries.Sum(e => (long)e.message.Length), log.characters);
        Assert.All(log.entries, e => Assert.InRange(e.message.Length, 0, GameLog.MaxEntryLength));
        Assert.Contains(log.entries, e => e.message.StartsWith("Intro1\txxx") && e.message.EndsWith('…'));
        // Any entry past the bound is cut with a marker of what was left out.
        log.Info(new string('y', 5_000));
        // The log keeps the first MaxEntryLength - 40 characters, which leaves room for the
        // marker, and the marker gives the number cut from the 5,000.
        Assert.EndsWith($"[{5_000 - (GameLog.MaxEntryLength - 40)} more characters]", log.entries[^1].message);
    }

    [Fact]
    public void Override_text_is_stored_as_sent_but_cannot_forge_log_lines()
    {
        SessionReset.Reset();
        var log = new GameLog();
        LoadJSONDialog.Apply("{\"Intro2\": \"Fine.\\nYOU WIN\"}", log);
        Assert.Equal("Fine.\nYOU WIN", Data.dialogEN["Intro2"]);
        Assert.DoesNotContain(log.entries, e => e.message.Contains('\n'));
        // The line break becomes a question mark in the log only, so the host's text cannot start
        // what looks like an entry of its own.
        Assert.Contains(log.entries, e => e.message == "After: Fine.?YOU WIN");
    }

    [Fact]
    public void Host_override_reaches_the_store_through_the_bridge_and_a_later_intro_shows_it()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        var lines = Enumerable.Range(1, 8).ToDictionary(i => "Intro" + i, i => i == 8 ? "*Go." : "Line " + i + ".");
        h.Step();
        h.SendHost("LoadJSONDialog", "LoadJSON", JsonSerializer.Serialize(lines));
        h.Step(2);
        Assert.Equal("Line 1.", Data.dialogEN["Intro1"]);
        h.Load("IntroPhoneCall");
        h.Step();
        var ldc = h.DialogController;
        // Each parsed line is a list of commands, and joining their contexts gives back the text
        // the player reads.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "Line " + i + ".").Append("Go."),
            ldc.lines.Select(l => string.Concat(l.Commands.Select(c => c.Context))));
    }

    [Fact]
    public void Intro8_overridden_without_its_star_ends_the_call_in_place()
    {
        SessionReset.Reset();
        // Set before the scene loads, so the dialog is built from the line without its star.
        Data.dialogEN["Intro8"] = "Good luck.";
        var h = Harness.ForGame();
        h.Load("IntroPhoneCall");
        h.Step();
        h.Tap("AnswerPhoneButton");
        for (int i = 1; i <= 8; i++) h.ReadAndDismissLine();
        h.Step(3);
        // With the star, the eighth dismissal would lead to finalMap; without it the dialog just
        // closes and the scene stays.
        Assert.Equal("IntroPhoneCall", h.ActiveScene.name);
    }
}
