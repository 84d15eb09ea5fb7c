using System.Reflection;

namespace Galaksi.Game;

/// <summary>The game's version, as the build stamps it into the assembly (Directory.Build.props sets it).</summary>
public static class Surum
{
    public static readonly string Metin =
        typeof(Surum).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
