using System.Reflection;

namespace Ninefold.Desktop;

public static class ProgramVersion
{
    /// <summary>The version the program was built as, without the build's commit.</summary>
    public static string Text
    {
        get
        {
            var version = typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = version.IndexOf('+');
            return plus >= 0 ? version[..plus] : version;
        }
    }
}
