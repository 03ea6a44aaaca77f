namespace Vorlo.Framework;

/// <summary>Facing of a figure; Nothing when it does not move.</summary>
public enum Direction
{
    Nothing = -1,
    Down = 0,
    Up = 1,
    Left = 2,
    Right = 3,
}

/// <summary>Soldiers, tactic points, attack, defence, strength, intelligence, speed.</summary>
public enum StatType
{
    Hp = 0,
    Mp = 1,
    Atk = 2,
    Def = 3,
    Str = 4,
    Ler = 5,
    Spd = 6,
}

/// <summary>Battle terrains. A battle has one; generals and formations carry sets.</summary>
[Flags]
public enum TerrainType
{
    All = -1,
    FlatGround = 2,
    Mount = 4,
    Water = 8,
    Forest = 16,
    Sandy = 32,
    Stone = 64,
    City = 128,
    Wall = 256,
    Cave = 512,
    Stockade = 1024,
    Fire = 2048,
    SecretPassage = 4096,
    Mausoleum = 8192,
    Alpine = 16384,
    CavePurple = 32768,
    Tor = 65536,
    CaveGreen = 131072,
    CaveRed = 262144,
    CaveBlue = 524288,
    CavePink = 1048576,
    CaveYellow = 2097152,
}

/// <summary>Tactic elements a terrain allows.</summary>
[Flags]
public enum Property
{
    Water = 2,
    Fire = 4,
    Stone = 8,
    Heal = 16,
    Buff = 32,
}

/// <summary>Which generals a choice may pick.</summary>
public enum SelectMode
{
    Alive = 0,
    Dead = 1,
    All = 2,
}

public enum TargetScope
{
    Team = 1,
    Single = 2,
}

/// <summary>Where an item or tactic can be used.</summary>
[Flags]
public enum UseScope
{
    Battle = 1,
    Normal = 2,
}

public enum AudioType
{
    BGM = 0,
    SE = 1,
}
