namespace Plinkett.Engine.UI;

/// <summary>
/// Counters that say when the interface needs laying out again or a new hit test. Anything that moves a
/// rectangle, changes the widget tree or turns a widget on or off bumps <see cref="layout"/>; a move of a
/// widget's transform, or a change of what catches the pointer, bumps <see cref="hits"/> (layout takes such
/// moves over lazily, but what is under the pointer may change). Counters only grow, so a new host simply sees values it has not laid out yet.
/// </summary>
internal static class UiChanges
{
    internal static long layout;
    internal static long hits;

    /// <summary>Bumped when a widget that may catch the pointer comes or its <see cref="Graphic.raycastTarget"/> changes.</summary>
    internal static long targets;

    /// <summary>Bumped when a canvas group comes, goes or changes what it lets through (a part of <see cref="hits"/>).</summary>
    internal static long groups;

    internal static void Groups()
    {
        groups++;
        hits++;
    }

    internal static void Layout() => layout++;

    /// <summary>Bumps the layout counter when <paramref name="t"/> or an object above it is part of an interface.</summary>
    internal static void HierarchyOf(Transform? t)
    {
        for (var x = t; x != null; x = x.parent)
            if (x.uiWidget) { layout++; return; }
    }
}
