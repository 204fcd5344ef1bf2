using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// The "New hunt" button and its confirmation, shared by the map and the end card: the button asks,
/// "Start over" undoes every stage and shows the map, "Keep playing" closes the question.
/// </summary>
public static class NewHuntPrompt
{
    public const string ButtonName = "New Hunt";
    public const string ConfirmName = "New Hunt Confirm";
    public const string YesName = "Start Over";
    public const string NoName = "Keep Playing";
    public const string Question = "Start a new hunt?\nEvery checkpoint will wait to be played again.";

    private static readonly Color Ink = new(0.13f, 0.16f, 0.22f);

    /// <summary>The button on <paramref name="parent"/>; the question on its own canvas over everything.</summary>
    public static Button Build(Runtime rt, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize = 34)
    {
        var button = UiFactory.CreateButton(parent, ButtonName, "New hunt", anchor, position, size, fontSize, color);
        var overlay = UiFactory.CreateCanvas(rt, "New Hunt Canvas", sortingOrder: 40).transform;
        var confirm = UiFactory.CreatePanel(overlay, ConfirmName, new Color(0, 0, 0, 0.5f));
        var card = UiFactory.CreateImage(confirm.transform, "New Hunt Card", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 400), Color.white, MapScene.Rounded(700, 400));
        UiFactory.CreateText(card.transform, "New Hunt Question", Question, 38, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(620, 200), TextAnchor.MiddleCenter, Ink).raycastTarget = false;
        var yes = UiFactory.CreateButton(card.transform, YesName, "Start over", new Vector2(0.5f, 0), new Vector2(150, 50), new Vector2(270, 96), 36, new Color(0.86f, 0.2f, 0.24f));
        yes.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        var no = UiFactory.CreateButton(card.transform, NoName, "Keep playing", new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(270, 96), 36, new Color(0.88f, 0.9f, 0.93f));
        confirm.gameObject.SetActive(false);
        button.onClick.AddListener(() => confirm.gameObject.SetActive(true));
        no.onClick.AddListener(() => confirm.gameObject.SetActive(false));
        yes.onClick.AddListener(() =>
        {
            confirm.gameObject.SetActive(false);
            HuntProgress.StartOver(rt);
        });
        return button;
    }
}
