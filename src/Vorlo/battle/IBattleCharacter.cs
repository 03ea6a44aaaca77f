namespace Vorlo.Battle;

/// <summary>A general in battle, as the scripted effects see him; <see cref="BattleCharacter"/> is he.</summary>
public interface IBattleCharacter
{
    string Name { get; }

    /// <summary>He fights behind city walls.</summary>
    bool IsHasCityDefense { get; set; }

    /// <summary>His own buffs.</summary>
    IBattleBuffsManager BuffsManager { get; }
}
