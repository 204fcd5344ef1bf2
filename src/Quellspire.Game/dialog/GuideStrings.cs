namespace Quellspire.Game.Dialog;

/// <summary>
/// English and French strings of the runtime's own guidance: the controls hints, the call screens'
/// notices and the puzzles' cues. Beside the UI string tables, keyed the same way. "{0}", "{1}" are
/// key names filled in from the device's control scheme.
/// </summary>
public static class GuideStrings
{
    public static readonly Dictionary<string, string> en = new(StringComparer.Ordinal)
    {
        ["walkHint"] = "{0} to walk · {1} to turn\nHold the right button to look around",
        ["lookHint"] = "Mouse wheel or {0} to look up and down",
        ["callAgain"] = "Director Hale is calling back. The Bureau does not take no for an answer.",
        ["callEnded"] = "Call ended",
        ["callEndedNext"] = "Tap to continue",
        ["saloonObjective"] = "Drag the torn pieces of sheet music into the frame on the easel, then play the tune on the piano.",
        ["saloonObjectivePiano"] = "Play the tune from the mended sheet music on the piano, left to right.",
        ["sheetsCaption"] = "Drag the torn pieces into the frame",
        ["sheetsHowTo"] = "Hold a torn piece and drag it into the frame.",
        ["sheetsFound"] = "You found a missing piece of the sheet music. It is on the easel now.",
        ["sheetsDone"] = "The sheet music is whole again!",
        ["pageFound"] = "The scrap is a note from Mae: it is on the piano's music desk now.",
        ["sheetsFirst"] = "Mend the sheet music on the easel first: it shows the tune.",
        ["pianoWrong"] = "That is not the tune. Start again from its first note.",
        ["pianoDone"] = "That is Mae's tune!",
        ["stoneRefused"] = "A larger stone never rests on a smaller one: it went back.",
        ["coinObjective"] = "Swipe up from the coin to toss it into the chests. Close all five!",
        ["coinStrength"] = "Throw strength",
        ["coinWait"] = "Wait for the coin to come back.",
        ["coinMissed"] = "Missed! Swipe toward a chest.",
        ["coinHitOne"] = "In! One chest closed, four to go.",
        ["coinHit2"] = "In! Two chests closed, three to go.",
        ["coinHit3"] = "In! Three chests closed, two to go.",
        ["coinHit4"] = "In! Four chests closed, one to go.",
        ["coinWin"] = "All five chests are closed!",
        ["tombObjectivePyramid"] = "Tap a pillar to lift its top stone, tap another to set it down: move all four stones to the third pillar.",
        ["tombRises"] = "The stones are home: the sarcophagus rises!",
        ["tombObjectiveWord"] = "Press the ankh on the sarcophagus and, without lifting, drag across the tiles to spell the falcon god's name.",
        ["tombHowTo"] = "Start on the ankh, then drag across the tiles without lifting.",
        ["tombWrong"] = "That is not his name. The cartouche above spells it.",
        ["tombOpen"] = "The lid slides open!",
        ["skullsObjective"] = "Tap a skull to read its riddle, pick up the treasures from the sand and give each skull the one it asks for.",
        ["skullsWrong"] = "Every treasure is on a skull, but not each where its riddle wants it. Tap a skull to take its treasure back.",
        ["skullsDone"] = "The skulls are satisfied!",
        ["handEmpty"] = "Your hands are empty",
        ["handCarry"] = "You carry {0}",
        ["item_coins"] = "the coins", ["item_sword"] = "the sword", ["item_eyepatch"] = "the eyepatch", ["item_hat"] = "the hat",
        ["bedroomPower"] = "Cut the alarm clock's power: pull its plug, take the batteries out of its back, and shut out the sun that charges it.",
        ["bedroomWires"] = "Tap the clock and cut the right wire before the countdown ends: the lit lamp beside the switch shows which.",
        ["labObjective"] = "Wake the robot: key its three-digit code into the keypad on its chest. The whiteboard on the lab's left wall holds the clue.",
        ["labWrong"] = "Wrong code. Count the marks on the whiteboard on the lab's left wall.",
        ["labAwake"] = "Code accepted: the robot wakes!",
        ["noCamera"] = "No camera: using the practice room",
    };

    public static readonly Dictionary<string, string> fr = new(StringComparer.Ordinal)
    {
        ["walkHint"] = "{0} pour marcher · {1} pour tourner\nMaintenez le bouton droit pour regarder autour",
        ["lookHint"] = "Molette ou {0} pour regarder en haut et en bas",
        ["callAgain"] = "Le directeur Hale rappelle. Le Bureau n’accepte pas de refus.",
        ["callEnded"] = "Appel terminé",
        ["callEndedNext"] = "Touchez pour continuer",
        ["saloonObjective"] = "Glissez les morceaux de la partition déchirée dans le cadre du chevalet, puis jouez l’air au piano.",
        ["saloonObjectivePiano"] = "Jouez au piano l’air de la partition réparée, de gauche à droite.",
        ["sheetsCaption"] = "Glissez les morceaux dans le cadre",
        ["sheetsHowTo"] = "Maintenez un morceau et glissez-le dans le cadre.",
        ["sheetsFound"] = "Vous avez trouvé un morceau de la partition. Il est sur le chevalet.",
        ["sheetsDone"] = "La partition est entière !",
        ["pageFound"] = "Ce papier est un mot de Mae : il est sur le pupitre du piano.",
        ["sheetsFirst"] = "Réparez d’abord la partition sur le chevalet : elle donne l’air.",
        ["pianoWrong"] = "Ce n’est pas l’air. Recommencez à sa première note.",
        ["pianoDone"] = "C’est l’air de Mae !",
        ["stoneRefused"] = "Une pierre plus grande ne repose jamais sur une plus petite : elle est revenue.",
        ["coinObjective"] = "Glissez vers le haut depuis la pièce pour la lancer dans les coffres. Fermez-les tous les cinq !",
        ["coinStrength"] = "Force du lancer",
        ["coinWait"] = "Attendez que la pièce revienne.",
        ["coinMissed"] = "Raté ! Glissez vers un coffre.",
        ["coinHitOne"] = "Dedans ! Un coffre fermé, encore quatre.",
        ["coinHit2"] = "Dedans ! Deux coffres fermés, encore trois.",
        ["coinHit3"] = "Dedans ! Trois coffres fermés, encore deux.",
        ["coinHit4"] = "Dedans ! Quatre coffres fermés, encore un.",
        ["coinWin"] = "Les cinq coffres sont fermés !",
        ["tombObjectivePyramid"] = "Touchez un pilier pour lever sa pierre du dessus, puis un autre pour la poser : amenez les quatre pierres au troisième pilier.",
        ["tombRises"] = "Les pierres sont en place : le sarcophage s’élève !",
        ["tombObjectiveWord"] = "Appuyez sur l’ankh du sarcophage puis, sans lever le doigt, glissez sur les tuiles pour écrire le nom du dieu faucon.",
        ["tombHowTo"] = "Commencez sur l’ankh, puis glissez sur les tuiles sans lever le doigt.",
        ["tombWrong"] = "Ce n’est pas son nom. Le cartouche au-dessus l’écrit.",
        ["tombOpen"] = "Le couvercle glisse !",
        ["skullsObjective"] = "Touchez un crâne pour lire son énigme, ramassez les trésors dans le sable et donnez à chaque crâne celui qu’il demande.",
        ["skullsWrong"] = "Chaque trésor est sur un crâne, mais pas chacun là où son énigme le veut. Touchez un crâne pour reprendre son trésor.",
        ["skullsDone"] = "Les crânes sont satisfaits !",
        ["handEmpty"] = "Vous avez les mains vides",
        ["handCarry"] = "Vous portez {0}",
        ["item_coins"] = "les pièces", ["item_sword"] = "l’épée", ["item_eyepatch"] = "le bandeau", ["item_hat"] = "le chapeau",
        ["bedroomPower"] = "Coupez l’alimentation du réveil : débranchez-le, retirez les piles au dos et cachez le soleil qui le recharge.",
        ["bedroomWires"] = "Touchez le réveil et coupez le bon fil avant la fin du compte à rebours : la lampe allumée près de l’interrupteur l’indique.",
        ["labObjective"] = "Réveillez le robot : tapez son code à trois chiffres sur le clavier de sa poitrine. Le tableau blanc du mur gauche du labo donne l’indice.",
        ["labWrong"] = "Mauvais code. Comptez les traits du tableau blanc, sur le mur gauche du labo.",
        ["labAwake"] = "Code accepté : le robot se réveille !",
        ["noCamera"] = "Pas de caméra : voici la salle d’entraînement",
    };

    /// <summary>The English and French text of a key, with its placeholders filled.</summary>
    public static (string english, string french) Both(string key, params object[] args) =>
        (string.Format(en[key], args), string.Format(fr[key], args));
}
