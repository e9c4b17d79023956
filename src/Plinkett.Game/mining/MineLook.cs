using Plinkett.Engine;

namespace Plinkett.Game.Mining;

/// <summary>Sets the mine's sky and ambient light while its scenery is shown.</summary>
public sealed class MineLook : Component
{
    public Color ambient = new(0.36f, 0.34f, 0.38f);
    public Color background = Color.black;
    public Camera? mineCamera;

    public override void OnEnable()
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.backgroundColor = background;
        if (mineCamera != null) mineCamera.backgroundColor = background;
    }
}
