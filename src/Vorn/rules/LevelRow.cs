namespace Vorn.Rules;

/// <summary>One row of the level table: the level it starts at and how it sets the four shifting ranges.</summary>
public readonly record struct LevelRow(int From, LevelRange Arrow, LevelRange Skull, LevelRange Bomb, LevelRange Flash);
