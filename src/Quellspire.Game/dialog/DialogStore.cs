/*
 * Holds the story text as one ordered table and hands it out in three ways: a list of keys, a new
 * dictionary, or the text of a single key. The key list is computed once from the table when the
 * class is initialized, so it leaves out lines brought by worlds. The dictionary and the single
 * lookup both go through AllLines, which puts the worlds' lines after the table and reads the
 * registry again on each call. A world therefore has to be registered before the call that should
 * see its lines. The table must stay declared above Keys, because static initializers run in
 * textual order.
 */
namespace Quellspire.Game.Dialog;

/// <summary>
/// The built-in story lines: key = scene prefix + line number from 1, gapless, plus a few fixed sign
/// texts. A first character "@", "^", "&amp;" or "*" is a control prefix read by the dialog controller;
/// no other line starts with one, and no line contains a slash (the dialog box reads slashes as commands).
/// </summary>
public static class DialogStore
{
    /// <summary>Every built-in entry in story order.</summary>
    private static readonly (string key, string text)[] Lines =
    [
        ("test1", "This is the first test line."),
        ("test2", "This is the second test line."),

        // Demo contact call: Bureau dispatch checks the line and shows how the box works.
        ("Demo1", "Agent, do you read me? This is Bureau dispatch on a secure line."),
        ("Demo2", "Good, the connection holds. This is only a test call, so relax."),
        ("Demo3", "When we talk, my words appear in this box, one letter at a time."),
        ("Demo4", "Tap the box to see the whole line at once. Tap it again for the next one."),
        ("Demo5", "Some calls pause while you handle a task. We pick up right where we left off."),
        ("Demo6", "Keep your sound on. Every call comes with a voice."),
        ("Demo7", "*That's all for now. Dispatch out."),

        // Intro phone call: Director Hale's mission briefing.
        ("Intro1", "Hello agent. Thank you for coming on such short notice."),
        ("Intro2", "Professor Tobias Wren has stolen his own time machine and gone on the run."),
        ("Intro3", "Every jump he makes tears a rift in time. Each one opens near a landmark in this town."),
        ("Intro4", "Your map shows the next rift. Go there, then point your camera at the floor to open a doorway."),
        ("Intro5", "His first stop was his old lab, far in the future. His robot assistant shut down when he left."),
        ("Intro6", "The robot wakes to a three-digit code on its keypad. Wren is careless, so keep your eyes open."),
        ("Intro7", "He drops pages of his notes wherever he goes. Collect them and they will lead us to him."),
        ("Intro8", "*Good luck."),

        // Western saloon: Mae, the saloon keeper, before and after the sheet music and the piano.
        ("Western1", "Well, howdy, stranger. You look about as lost as the last fella who came through that door."),
        ("Western2", "Name's Mae. I keep this saloon, or what's left of it after last night."),
        ("Western3", "A jittery fella in a lab coat showed up, talkin' about rifts and clocks and such."),
        ("Western4", "He spooked my card players so bad they started a brawl that near took the roof off."),
        ("Western5", "In all that ruckus my sheet music got torn to ribbons and scattered across the floor."),
        ("Western6", "Those boys won't settle down till they hear their favourite song, and I can't play it from memory."),
        ("Western7", "Your friend in the lab coat left a scrap of paper behind. I'll trade it for a little help."),
        ("Western8", "Calm this room down and the paper's yours."),
        ("Western9", "And if you see any loose cards, the boys at the table would thank you for 'em."),
        ("Western10", "^Fit the torn pages back together, then play that tune on the piano, note for note."),
        ("Western11", "Well, I'll be. Listen to that. Those boys are smilin' again."),
        ("Western12", "You play a fine piano for a lawman, or whatever you are."),
        ("Western13", "A deal's a deal. Here's the paper your scientist dropped."),
        ("Western14", "He kept mutterin' about gettin' home before his alarm went off. Made no sense to me."),
        ("Western15", "If you catch him, tell him he owes me for a window."),
        ("Western16", "*Safe trails, partner."),

        // Future lab: the professor's robot, awake after its keypad.
        ("Future1", "BOOT SEQUENCE ENGAGED. STARTING CONVERSATIONAL SUBROUTINES."),
        ("Future2", "GREETINGS. I AM UNIT TALLY, LABORATORY ASSISTANT TO PROFESSOR WREN."),
        ("Future3", "ACCESS CODE ACCEPTED. THANK YOU FOR RESTORING MY POWER."),
        ("Future4", "THE PROFESSOR SHUT ME DOWN BEFORE HE ENTERED THE RIFT. HE SAID I ASKED TOO MANY QUESTIONS."),
        ("Future5", "MY LOGS SHOW HIS MACHINE SET FOR THE DISTANT PAST. DESTINATION: ANCIENT EGYPT."),
        ("Future6", "HE TOOK HIS NOTES WITH HIM. ONE PAGE FELL BEHIND THE CONSOLE."),
        ("Future7", "I HAVE SCANNED IT. IT IS A FRAGMENT OF A LARGER MAP."),
        ("Future8", "WARNING. EVERY JUMP WEAKENS THE RIFTS. THE LONGER HE RUNS, THE WORSE IT GETS."),
        ("Future9", "YOUR MAP NOW SHOWS THE NEXT RIFT."),
        ("Future10", "PLEASE HURRY. THE PROFESSOR FORGOT TO FEED HIS CAT."),
        ("Future11", "*GOODBYE, AGENT. END OF TRANSMISSION."),

        // Pirate cave: Captain Blackwake before the skulls, before the coin toss, and after it.
        ("Pirate1", "Arr! Who goes there? Another landlubber fallin' out of thin air?"),
        ("Pirate2", "I be Captain Morwenna Blackwake, terror of the seven seas. Mind yer step."),
        ("Pirate3", "A wild-eyed scholar tumbled through here not an hour ago, babblin' about time."),
        ("Pirate4", "The scoundrel knocked my treasure off the skulls of my old shipmates."),
        ("Pirate5", "Four of 'em wore a treasure, the fifth wore nothin'. Now it's all a jumble and their ghosts won't rest."),
        ("Pirate6", "Every skull still whispers a riddle, if ye tap it and listen close."),
        ("Pirate7", "Put things right and I'll tell ye where yer scholar went."),
        ("Pirate8", "^Tap a skull for its riddle. Set each treasure on its skull, one at a time. One skull stays bare."),
        ("Pirate9", "Ha! Hear that silence? My old mates rest easy at last."),
        ("Pirate10", "^The coins ye won belong in my chests. Swipe a coin to toss it, and land one in each of the five."),
        ("Pirate11", "Shiver me timbers, ye've a fine arm! Every chest is shut tight."),
        ("Pirate12", "Yer scholar dropped this scrap of paper when he ran. Said he was off to the wild west."),
        ("Pirate13", "*Fair winds, matey. Now off with ye, before I change me mind!"),

        // The scientist, caught at last; the alarm clock follows.
        ("Caught1", "All right, all right! You caught me. No need to look so pleased about it."),
        ("Caught2", "Yes, I am Professor Wren. And yes, I took my own time machine. Can you steal your own things?"),
        ("Caught3", "I only wanted to see the ages with my own eyes. The pyramids. The pirates. The gunslingers."),
        ("Caught4", "But every jump tore the rifts a little wider. I thought I could stitch them shut from here."),
        ("Caught5", "This is my bedroom. Please ignore the laundry."),
        ("Caught6", "I wired the whole machine into my alarm clock. It seemed clever at three in the morning."),
        ("Caught7", "When that alarm rings, every rift I ever opened will burst wide open at once."),
        ("Caught8", "Pirates in the park. Pharaohs at the bus stop. A disaster!"),
        ("Caught9", "My hands shake too much to do it myself. You must shut that clock down."),
        ("Caught10", "It won't go quietly. It draws power from the wall, from its batteries, and from the sunlight."),
        ("Caught11", "Cut off every source and it falls back on emergency power. That exposes the wires in its back."),
        ("Caught12", "&Then cut the right wire before the countdown ends. The switch on the clock tells you which!"),

        // Epilogue narration.
        ("Finale1", "The alarm clock gives one last, sad beep and falls silent."),
        ("Finale2", "All across town the rifts flicker, shrink and close, one by one."),
        ("Finale3", "Professor Wren has promised to return his time machine. He has promised before."),
        ("Finale4", "Out west, a saloon piano plays a familiar tune. Somewhere at sea, a pirate counts her coins."),
        ("Finale5", "The Bureau thanks you, agent. Time is safe again, for now."),
        ("Finale6", "*Case closed."),

        // Reward scene: Director Hale on the professor's notes.
        ("FirstMap1", "You have found half of Professor Wren's notes. Together they form part of a map."),
        ("FirstMap2", "*Half a map is half a clue. Find the rest and we will know where he is hiding."),
        ("FullMap1", "That is the last of his notes. The map is complete."),
        ("FullMap2", "Every line leads to one place: his own house. He has been hiding in his bedroom all along."),
        ("FullMap3", "*Go now, agent, and bring him in before his next jump."),

        // Card players of the saloon.
        ("Poker1", "Lost my full house in that brawl. Best hand I held all year!"),
        ("Poker2", "Two pair, gone. Couldn't find 'em if my life depended on it."),
        ("Poker3", "I had me a straight, five in a row, clean as a whistle. Now look at it."),
        ("Poker4", "Well, thank ye kindly. Here, this torn page of Mae's music was under my chair. She'll be wantin' it back."),

        // Skull riddles and the carry warning.
        ("Skull1", "THE EYEPATCH IS DIRECTLY LEFT OF THE HAT"),
        ("Skull2", "THE CENTER IS A BARE SKULL"),
        ("Skull3", "THE SWORD RESTS BESIDE THE BARE SKULL"),
        ("Skull4", "THE COINS ARE EITHER FIRST OR SECOND"),
        ("Skull5", "THE CAPTAINS HAT BE FIRST OR LAST"),
        ("SkullError", "YE CAN ONLY CARRY SO MUCH AT ONCE" + new string(' ', 21) + "PLACE YOUR TREASURE ON A SKULL BEFORE GRABBING MORE"),

        // Poker-hand names for the saloon's labels.
        ("PokerRF", "Royal Flush"),
        ("PokerS", "Straight"),
        ("PokerSF", "Straight Flush"),
        ("Poker3K", "Three of a Kind"),
        ("Poker4K", "Four of a Kind"),
        ("Poker2P", "Two Pair"),
        ("PokerFH", "Full House"),
        ("Poker1P", "One Pair"),
        ("PokerF", "Flush"),
        ("PokerH", "High Card"),
    ];

    /// <summary>The store's own keys in story order (the host's override record follows it).</summary>
    public static IReadOnlyList<string> Keys { get; } = Lines.Select(l => l.key).ToArray();

    /// <summary>A fresh copy of the built-in store, in story order, then the lines of the worlds that bring their own.</summary>
    public static Dictionary<string, string> CreateBuiltIn()
    {
        // The capacity covers only the store's own table, so the dictionary may grow while world
        // lines are added; that affects cost, not the result. The ordinal comparer makes keys
        // match by exact characters, independent of culture and case: "Demo1" is found, "demo1" is
        // a different key. This agrees with the == comparison in BuiltIn, so both ways of looking
        // up a key follow the same matching rule.
        var map = new Dictionary<string, string>(Lines.Length, StringComparer.Ordinal);
        // Add, unlike the indexer, throws an ArgumentException when a key is already present. Keys
        // must therefore be unique across the table and the registered worlds together: a world
        // that brought its own "Demo1" would stop the build here instead of silently replacing the
        // dispatch line. A null key throws as well. When adding a line, pick a key that no world
        // uses, or no dictionary can be made while that world is registered.
        foreach (var (key, text) in AllLines()) map.Add(key, text);
        // The caller owns this dictionary. Nothing here keeps a reference to it, so replacing or
        // removing entries changes neither the table, nor what BuiltIn returns, nor the result of
        // a later call. In the same way, a world registered after this point does not appear in a
        // dictionary already handed out; a new one has to be made.
        return map;
    }

    /// <summary>The built-in text of a key, or null.</summary>
    public static string? BuiltIn(string key)
    {
        // A linear search that stops at the first match: "Demo1" is the third entry, so it is
        // returned after three comparisons, while a world's key is reached only after the whole
        // table has been passed. Because the table comes first, its text wins over a world line
        // with the same key, where CreateBuiltIn would throw instead. The text is returned as
        // stored, control prefix included, so "Demo7" still starts with its asterisk. For many
        // lookups a dictionary from CreateBuiltIn costs less, since each call here starts again
        // from the first entry.
        foreach (var (k, text) in AllLines()) if (k == key) return text;
        // Reached only when neither the table nor a registered world has the key, so an unknown
        // key costs a full pass. Null tells the caller that the entry is missing, which keeps it
        // apart from an entry whose text is empty. The same key can give a text later, once a
        // world that brings it has been registered.
        return null;
    }

    /// <summary>
    /// Fixes the order both callers rely on: the table first, then each world's lines in the order
    /// the registry yields them. Concat and SelectMany are lazy, so a world's lines are read only
    /// when the loop gets that far; a search that ends inside the table never touches them. Nothing
    /// is cached, which is how later registrations become visible. A world with an empty sequence
    /// adds nothing, but a null one makes the enumeration throw when it is reached. Duplicates pass
    /// through here unchanged and are left to the callers.
    /// </summary>
    private static IEnumerable<(string key, string text)> AllLines() =>
        Lines.Concat(Session.Data.WorldRegistry.Registered.SelectMany(w => w.lines));
}
