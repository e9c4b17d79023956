/*
 * Builds an overlay that prints the state of one AdNetworkStandIn and rewrites that text on each
 * Update. Open creates the object tree in code, then gives the component the network and the label
 * it writes to. From then on Refresh copies the result of Describe into that label until Close
 * destroys the root object, which takes the whole tree with it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Sdk.Ads;

/// <summary>The network's debugging screen: whether it is up, and every ad unit asked for with its state, kept current.</summary>
public sealed class AdDebugScreen : Component
{
    /// <summary>
    /// Open looks up this name to find a screen that is already up, so the root object must keep
    /// it.
    /// </summary>
    public const string RootName = "AdDebugScreen";
    public const string CloseButtonName = "AdDebugClose";

    /// <summary>
    /// Null until Open assigns it just after adding the component; Refresh does nothing before
    /// that.
    /// </summary>
    AdNetworkStandIn? _network;

    public Text? List { get; private set; }

    /// <summary>
    /// When a screen already exists it is returned as it is, still showing its own network, and the
    /// argument is ignored.
    /// </summary>
    internal static AdDebugScreen Open(AdNetworkStandIn network)
    {
        var existing = GameObject.Find(RootName)?.GetComponent<AdDebugScreen>();
        if (existing != null) return existing;
        var root = new GameObject(RootName);
        DontDestroyOnLoad(root);
        // One above the ad screen's order, so the list stays readable over an ad.
        root.AddComponent<Canvas>(c => c.sortingOrder = AdScreen.SortingOrder + 1);
        var back = Widgets.Rect("Backdrop", root.transform, new Vector2(0.5f), Vector2.Zero);
        back.Stretch();
        back.gameObject.AddComponent<Image>(i => i.color = new Color(0.05f, 0.06f, 0.08f, 0.94f));
        Widgets.Rect("Title", root.transform, new Vector2(0.5f, 1f), new Vector2(680, 80), new Vector2(0, -70)).gameObject
            .AddComponent<Text>(t =>
            {
                t.text = "Mediation debugger";
                t.fontSize = 44;
                t.bold = true;
                t.alignment = TextAnchor.MiddleCenter;
                t.color = Color.white;
                t.raycastTarget = false;
            });
        var list = Widgets.Rect("Units", root.transform, new Vector2(0.5f), new Vector2(660, 900), new Vector2(0, -20)).gameObject
            .AddComponent<Text>(t =>
            {
                t.fontSize = 26;
                t.alignment = TextAnchor.UpperLeft;
                t.color = Color.white;
                t.raycastTarget = false;
            });
        var close = Widgets.Rect(CloseButtonName, root.transform, new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 80));
        close.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("AdDebugCloseSprite", 300, 90, 24, Color.white);
            i.type = ImageType.Sliced;
            i.color = Color.FromHex("#3C8DDE");
        });
        var closeButton = close.gameObject.AddComponent<Button>();
        Widgets.Rect("Caption", close.transform, new Vector2(0.5f), new Vector2(300, 90)).gameObject.AddComponent<Text>(t =>
        {
            t.text = "Close";
            t.fontSize = 36;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
            // The caption is as large as the button, so it must let the pointer through to the
            // image beneath.
            t.raycastTarget = false;
        });
        var screen = root.AddComponent<AdDebugScreen>();
        screen._network = network;
        screen.List = list;
        closeButton.onClick.AddListener(screen.Close);
        // Fills the list at once instead of leaving it blank until the first Update.
        screen.Refresh();
        return screen;
    }

    public override void Update() => Refresh();

    public void Close() => Destroy(gameObject);

    /// <summary>The screen's text: one line for the service, one per unit.</summary>
    public static string Describe(AdNetworkStandIn network)
    {
        var o = network.Options;
        var sb = new StringBuilder();
        // Prints only whether a key is set, not the key itself.
        sb.Append(CultureInfo.InvariantCulture, $"SDK: {(network.IsInitialized ? "initialised" : "not initialised")}, key {(network.HasSdkKey ? "set" : "missing")}\n");
        // At most two decimals: 0.5 prints as "0.5" and 1 as "1".
        sb.Append(CultureInfo.InvariantCulture, $"fill rate {o.FillRate:0.##}, latency {o.LatencySeconds:0.##} s\n\n");
        var units = network.Units;
        if (units.Count == 0) sb.Append("no ad units requested yet\n");
        foreach (var u in units)
        {
            // Each unit takes two lines, the second indented, ending for example in ", loads 3,
            // filled 2, shown 1".
            sb.Append(CultureInfo.InvariantCulture, $"{u.Format} {u.UnitId}\n  {u.State}");
            // Zero counts as no error and is left out.
            if (u.LastError != 0) sb.Append(CultureInfo.InvariantCulture, $" (last error {u.LastError})");
            sb.Append(CultureInfo.InvariantCulture, $", loads {u.Loads}, filled {u.Fills}, shown {u.Shows}\n");
        }
        return sb.ToString();
    }

    void Refresh()
    {
        if (List != null && _network != null) List.text = Describe(_network);
    }

}
