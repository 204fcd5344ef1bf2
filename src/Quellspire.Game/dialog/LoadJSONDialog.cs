using System.Reflection;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Dialog;

/// <summary>
/// Replaces story lines from a host's JSON text: one object whose string members are named like store keys.
/// Decisions where the format leaves room: a member the text does not give keeps the store's entry;
/// a member that is not a string (number, object, null) keeps the entry too and is named in one warning;
/// a text that is not a JSON object changes nothing and logs one error.
/// </summary>
public sealed class LoadJSONDialog : Component
{
    /// <summary>The override record: the store's keys in store order, without "Western16".</summary>
    public sealed class Dialog
    {
        public string? test1, test2, Demo1, Demo2, Demo3, Demo4, Demo5, Demo6;
        public string? Demo7, Intro1, Intro2, Intro3, Intro4, Intro5, Intro6, Intro7;
        public string? Intro8, Western1, Western2, Western3, Western4, Western5, Western6, Western7;
        public string? Western8, Western9, Western10, Western11, Western12, Western13, Western14, Western15;
        public string? Future1, Future2, Future3, Future4, Future5, Future6, Future7, Future8;
        public string? Future9, Future10, Future11, Pirate1, Pirate2, Pirate3, Pirate4, Pirate5;
        public string? Pirate6, Pirate7, Pirate8, Pirate9, Pirate10, Pirate11, Pirate12, Pirate13;
        public string? Caught1, Caught2, Caught3, Caught4, Caught5, Caught6, Caught7, Caught8;
        public string? Caught9, Caught10, Caught11, Caught12, Finale1, Finale2, Finale3, Finale4;
        public string? Finale5, Finale6, FirstMap1, FirstMap2, FullMap1, FullMap2, FullMap3, Poker1;
        public string? Poker2, Poker3, Poker4, Skull1, Skull2, Skull3, Skull4, Skull5;
        public string? SkullError, PokerRF, PokerS, PokerSF, Poker3K, Poker4K, Poker2P, PokerFH;
        public string? Poker1P, PokerF, PokerH;
    }

    private static readonly FieldInfo[] DialogFields = typeof(Dialog).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The record's field names in declaration order.</summary>
    public static IReadOnlyList<string> FieldNames { get; } = DialogFields.Select(f => f.Name).ToArray();

    /// <summary>Host request: applies the override field by field, four log lines for every field given (before, new text, stored, after).</summary>
    /// A text that replaces no line is refused to the host that sent it.
    public void LoadJSON(string json)
    {
        int stored = Apply(json, Debug, out var refused);
        if (stored > 0) return;
        if (refused == null) Debug.Notice("LoadJSON: no member names a story line with a string; no line changed.");
        runtime.Bridge.Refuse(refused ?? "no member names a story line with a string (keys such as \"Intro1\")");
    }

    /// <summary>The override itself, usable without a scene object.</summary>
    public static void Apply(string? json, GameLog log) => Apply(json, log, out _);

    /// <summary>The override; returns how many lines were replaced, and why the text was refused (null when it was read).</summary>
    public static int Apply(string? json, GameLog log, out string? refused)
    {
        var record = Parse(json, log, out var skipped, out refused);
        if (record == null) return 0;
        int kept = 0;
        foreach (var field in DialogFields)
        {
            string name = field.Name;
            if (field.GetValue(record) is not string value) { kept++; continue; }
            Data.dialogEN.TryGetValue(name, out var before);
            // Host text is cleaned for the log only (no forged or hidden lines); the store keeps it as sent.
            log.Log("Before: " + Shown(before));
            log.Log(name + "\t" + Shown(value));
            Data.dialogEN[name] = value;
            log.Log("Stored " + name);
            log.Log("After: " + Shown(Data.dialogEN[name]));
        }
        if (skipped != null) log.Warning("LoadJSON: members that are not strings kept their lines: " + skipped);
        if (kept > 0) log.Log($"LoadJSON: {kept} lines not given kept their text");
        return DialogFields.Length - kept;
    }

    /// <summary>Fills a record from the members named like its fields; other members are ignored.</summary>
    private static string Shown(string? text) => HostRequestRouter.Printable(text, GameLog.MaxEntryLength - 20);

    private static Dialog? Parse(string? json, GameLog log, out string? skipped, out string? refused)
    {
        var record = JsonRecord.FromJson<Dialog>(json, out var error);
        skipped = null;
        refused = null;
        if (record == null)
        {
            refused = $"the dialog text is refused ({HostRequestRouter.Printable(error, 300)})";
            log.Error($"LoadJSON: {refused}; no line changed.");
            return null;
        }
        skipped = error;
        return record;
    }
}
