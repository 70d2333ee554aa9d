namespace Vorn.Server.Par;

/// <summary>A day's par game: its score, the budget it was played at, and its journal.</summary>
public sealed record DayPar(string Day, int Score, int ThinkMs, byte[] Journal);
