using System.Reflection;
using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>The shaders' source files, built into this library as resources.</summary>
internal static class ShaderSource
{
    /// <summary>The text of <c>Shaders/<paramref name="file"/></c>.</summary>
    public static string Text(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders." + file)
            ?? throw new FileNotFoundException("shader source not built in: " + file);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Compiles a vertex and a fragment shader from their files.</summary>
    public static Shader Load(string vertexFile, string fragmentFile) =>
        Raylib_cs.Raylib.LoadShaderFromMemory(Text(vertexFile), Text(fragmentFile));
}
