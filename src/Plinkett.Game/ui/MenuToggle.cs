using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>A button that shows and hides a small list of buttons.</summary>
public sealed class MenuToggle : Component
{
    public GameObject? mList;

    public void Toggle() => mList?.SetActive(!mList.activeSelf);

    public void CloseList() => mList?.SetActive(false);
}
