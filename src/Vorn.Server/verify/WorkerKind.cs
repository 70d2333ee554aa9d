namespace Vorn.Server.Verify;

/// <summary>Which build of the game the replay workers run, given its Vorn.dll.</summary>
public static class WorkerKind
{
    /// <summary>The native build beside the Vorn.dll when there is one, else the Vorn.dll under dotnet.</summary>
    public const string Auto = "auto";

    /// <summary>The native build beside the Vorn.dll; the server does not start without it.</summary>
    public const string Native = "native";

    /// <summary>The Vorn.dll under dotnet, even when a native build sits beside it.</summary>
    public const string Dotnet = "dotnet";
}
