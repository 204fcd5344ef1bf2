using System.Collections;
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// The saloon's lost cards: which card lies on each of the four places (99 = empty) and the win test.
/// Places 1 and 2 need their exact card; places 3 and 4 are judged by the sum of their two cards.
/// </summary>
public sealed class CardManager : Component
{
    public const int Empty = 99;
    public const float BubbleSeconds = 10f;
    public static readonly Vector3 PrizeScale = new(0.08f);

    public bool gameOver;
    public GameObject? Card2, Card5, Card7, Card9;
    public int cardOn1 = Empty, cardOn2 = Empty, cardOn3 = Empty, cardOn4 = Empty;
    public int correct1, correct2, correct3, correct4;
    public GameObject? winBubble;
    public Transform? prize;

    protected override void Start()
    {
        winBubble?.SetActive(false);
        if (prize != null) prize.localScale = Vector3.Zero;
    }

    /// <summary>The card object of a card number, or null for any other number.</summary>
    public GameObject? CardObject(int number) => number switch
    {
        2 => Card2, 5 => Card5, 7 => Card7, 9 => Card9, _ => null,
    };

    /// <summary>The card recorded on a place (1 to 4), or <see cref="Empty"/>.</summary>
    public int CardOn(int place) => place switch
    {
        1 => cardOn1, 2 => cardOn2, 3 => cardOn3, 4 => cardOn4, _ => Empty,
    };

    public void cardPlaced(int card, int target)
    {
        switch (target)
        {
            case 1: cardOn1 = card; break;
            case 2: cardOn2 = card; break;
            case 3: cardOn3 = card; break;
            case 4: cardOn4 = card; break;
        }
        checkWin();
    }

    public void cardRemoved(int card)
    {
        if (cardOn1 == card) cardOn1 = Empty;
        else if (cardOn2 == card) cardOn2 = Empty;
        else if (cardOn3 == card) cardOn3 = Empty;
        else if (cardOn4 == card) cardOn4 = Empty;
    }

    /// <summary>Times all four places held a card without the hands being right.</summary>
    public int wrongTries { get; private set; }

    public void checkWin()
    {
        if (cardOn1 != correct1 || cardOn2 != correct2 || cardOn3 + cardOn4 != correct3 + correct4)
        {
            // Every place filled but the hands still wrong: said, so the player knows to swap cards.
            if (cardOn1 != Empty && cardOn2 != Empty && cardOn3 != Empty && cardOn4 != Empty)
            {
                wrongTries++;
                Scenes.Kit.ObjectiveBanner.Of(runtime).Say("cardsWrong");
                Scenes.Kit.PartFeedback.Sound("error");
            }
            return;
        }
        Debug.Log("A WINNER IS YOU");
        Scenes.Kit.ObjectiveBanner.Of(runtime).Say("cardsDone");
        Scenes.Kit.PartFeedback.Sound("clink");
        gameOver = true;
        if (prize != null) prize.localScale = PrizeScale;
        StartCoroutine(Bubble());
    }

    private IEnumerator Bubble()
    {
        winBubble?.SetActive(true);
        yield return new WaitForSeconds(BubbleSeconds);
        winBubble?.SetActive(false);
    }
}
