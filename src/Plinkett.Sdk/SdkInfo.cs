namespace Plinkett.Sdk;

/// <summary>Stand-ins for the phone services the game talks to, each behind an interface a real service could fill.</summary>
public static class SdkInfo
{
    public const string Name = "Plinkett desktop stand-ins";
}
