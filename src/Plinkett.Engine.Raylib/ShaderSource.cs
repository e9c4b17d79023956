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

    /// <summary>Compiles a vertex and a fragment shader from their files, with the names given defined in both.</summary>
    public static Shader Load(string vertexFile, string fragmentFile, params string[] defines) =>
        Raylib_cs.Raylib.LoadShaderFromMemory(Define(Text(vertexFile), defines), Define(Text(fragmentFile), defines));

    /// <summary>The source with <c>#define</c> lines put right after its <c>#version</c> line.</summary>
    static string Define(string source, string[] defines)
    {
        if (defines.Length == 0) return source;
        var end = source.IndexOf('\n') + 1;
        return source[..end] + string.Concat(defines.Select(d => "#define " + d + "\n")) + source[end..];
    }
}
