using System.Text;
using Plinkett.Engine;

namespace Plinkett.Game.Config;

/// <summary>A text shipped with the game (a table), with the name its errors are reported under.</summary>
public sealed class TextAsset
{
    public string name = "";
    public string text = "";

    public TextAsset() { }

    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>Reads a file under the assets folder, such as "tables/LevelUp.csv".</summary>
    public static TextAsset Load(string relativePath) =>
        new(relativePath, File.ReadAllText(Path.Combine(Platform.AssetsPath, relativePath), Encoding.UTF8));

    public override string ToString() => name;
}
