namespace Vorn.Protocol;

/// <summary>A new game; <c>Daily</c> asks for the day's shared deal.</summary>
public sealed record StartRequest(bool Daily);
