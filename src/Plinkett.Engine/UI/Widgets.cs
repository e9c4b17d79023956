using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>Small builders for interface objects, so layouts read as a list of widgets.</summary>
public static class Widgets
{
    /// <summary>A rect under <paramref name="parent"/>, anchored at one point of it; the pivot is its centre unless given.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null) =>
        new GameObject(name, parent).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = anchor;
            r.pivot = pivot ?? new Vector2(0.5f);
            r.sizeDelta = size;
            r.anchoredPosition = position;
        });
}
