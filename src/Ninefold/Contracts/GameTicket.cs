namespace Ninefold.Contracts;

/// <summary>A ticket of the score server: a game started from it deals from its seed and can count online.</summary>
public sealed record GameTicket(string Id, long Seed);
