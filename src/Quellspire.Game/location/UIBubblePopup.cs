using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Location;

/// <summary>
/// Puts the active checkpoints on the map as markers and shows the information bubble over a tapped
/// marker, following it while the map moves.
/// </summary>
public sealed class UIBubblePopup : Component
{
    public Canvas? canvas;
    public GameObject? bubble;
    public RawImage? photo;
    public MapView? map;
    public List<CData> datas = new();
    public MapPin? targetMarker;
    public List<MapPin> markers = new();

    protected override void Start()
    {
        if (map != null)
        {
            map.OnChangePosition += UpdateBubblePosition;
            map.OnChangeZoom += UpdateBubblePosition;
            map.OnMapClick += OnMapClick;
        }
        StartCoroutine(InitPopulateMarkers());
        bubble?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (map == null) return;
        map.OnChangePosition -= UpdateBubblePosition;
        map.OnChangeZoom -= UpdateBubblePosition;
        map.OnMapClick -= OnMapClick;
    }

    public IEnumerator InitPopulateMarkers()
    {
        yield return new WaitForSeconds(0.8f);
        PopulateMarkers();
        Data.mapUpdateCompleted = true;
    }

    private void PopulateMarkers()
    {
        datas = Data.coords;
        if (map == null) return;
        foreach (var d in datas)
        {
            var m = map.CreateMarker(d.latitude, d.longitude, "");
            m.SetData("data", d);
            markers.Add(m);
            m.OnClick += OnMarkerClick;
            Data.latitude.Add(d.longitude);
            Data.longitude.Add(d.latitude);
        }
    }

    /// <summary>The markers again from the active list, at once (the stages changed while the map is shown).</summary>
    public void RepopulateMarkers()
    {
        if (map != null) foreach (var m in markers) map.RemoveMarker(m);
        markers.Clear();
        OnMapClick();
        if (Data.mapUpdateCompleted) PopulateMarkers();
    }

    public void OnMarkerClick(MapPin marker)
    {
        targetMarker = marker;
        if (marker.GetData("data") is not CData) return;
        bubble?.SetActive(true);
        if (photo != null && photo.texture != null)
        {
            photo.texture = null;
        }
        UpdateBubblePosition();
    }

    public void OnMapClick()
    {
        // With no target, UpdateBubblePosition returns early, so later map moves cannot bring the
        // bubble back.
        targetMarker = null;
        bubble?.SetActive(false);
    }

    /// <summary>Shows the bubble over its marker while the marker is in view, hidden otherwise.</summary>
    public void UpdateBubblePosition()
    {
        if (targetMarker == null || map == null || bubble == null) return;
        bool inView = map.InView(targetMarker);
        bubble.SetActive(inView);
        if (!inView) return;
        var screen = map.ScreenOf(targetMarker) + new Vector2(0, targetMarker.height);
        var canvasRect = canvas?.gameObject.rectTransform;
        if (canvasRect == null || bubble.rectTransform is not { } rt) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, null, out var local)) return;
        // Kept whole on the screen: a pin near the side gets its bubble beside it rather than cut off,
        // one near the top its bubble under its tip.
        float room = (canvasRect.rect.width - rt.rect.width) / 2 - 10;
        if (room > 0) local.X = Math.Clamp(local.X, -room, room);
        float top = canvasRect.rect.height / 2 - 10;
        if (local.Y + rt.rect.height > top &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, map.ScreenOf(targetMarker), null, out var tip))
            local.Y = Math.Max(tip.Y - 10 - rt.rect.height, -canvasRect.rect.height / 2 + 10);
        rt.anchoredPosition = local;
    }
}
