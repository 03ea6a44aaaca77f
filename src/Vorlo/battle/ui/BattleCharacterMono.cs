using System.Collections;
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;

namespace Vorlo.Battle.UI;

/// <summary>
/// A general's figure on the battle screen: where it stands on its row, its walk, attack and hurt animations,
/// its fall, and the numbers floating over it. It keeps only what it shows; <see cref="BattleUI"/> draws it.
/// </summary>
public sealed class BattleCharacterMono : IBattleCharacterMono
{
    /// <summary>Seconds of one attack frame.</summary>
    public const float AttackFrameTime = 0.09f;

    /// <summary>Seconds the hurt flash and shake last.</summary>
    public const float HurtTime = 0.3f;

    /// <summary>Seconds a number floats.</summary>
    public const float NumberTime = 0.9f;

    private readonly IAudioManager? _audio;
    private float _fromX, _toX;
    private double _moveStart, _moveDuration;
    private double _walkUntil;
    private double _attackStart = -1;
    private double _hurtStart = -1;
    private Material? _material;
    private AnimEffect? _effect;
    private double _effectStart = -1;

    public BattleCharacterMono(int index, bool isPlayer, IAudioManager? audio)
    {
        Index = index;
        IsPlayer = isPlayer;
        _audio = audio;
        _fromX = _toX = BattlePosition.TypeToPosDic[BattlePosition.Type.Normal];
    }

    public int Index { get; }
    public bool IsPlayer { get; }
    public BattleCharacter? Character { get; private set; }
    public bool Active { get; private set; } = true;

    /// <summary>Extra offset of a side's march off the field (a retreat), in stand units.</summary>
    public float MarchOffset;

    /// <summary>The numbers floating over the figure: the change and when it showed.</summary>
    public List<(int Value, double Since)> Numbers { get; } = new();

    private static double Now => Time.Now;

    public float LocalX
    {
        get
        {
            if (_moveDuration <= 0) return _toX;
            var t = Math.Clamp((Now - _moveStart) / _moveDuration, 0, 1);
            return (float)(_fromX + (_toX - _fromX) * t);
        }
    }

    public bool IsWalking => Now < _walkUntil;

    /// <summary>The attack frame showing, or -1.</summary>
    public int AttackFrame
    {
        get
        {
            if (_attackStart < 0 || Character == null) return -1;
            if (Character.CharacterData.modelTexture == null) return -1;
            var frames = Character.Character.AttackSprites.Count;
            var f = (int)((Now - _attackStart) / AttackFrameTime);
            return f < frames ? f : -1;
        }
    }

    /// <summary>0..1 through the hurt flash, or -1.</summary>
    public float HurtPhase
    {
        get
        {
            if (_hurtStart < 0) return -1;
            var t = (float)((Now - _hurtStart) / HurtTime);
            return t <= 1 ? t : -1;
        }
    }

    public void SetActive(bool active) => Active = active;

    public void Bind(BattleCharacter? character)
    {
        Character = character;
        _material = null;
        if (character?.CharacterData.modelPalette == null) return;
        _material = new Material(GeneralPaletteShader.Name);
        character.Character.SetModelColor(_material);
    }

    public Material? Material => _material;

    public void Walk(float duration) => _walkUntil = Now + duration;

    public void MoveX(float x, float duration)
    {
        _fromX = LocalX;
        _toX = x;
        _moveStart = Now;
        _moveDuration = duration;
    }

    public void ShowGetHurtNum(int damage)
    {
        Numbers.RemoveAll(n => Now - n.Since > NumberTime);
        Numbers.Add((damage, Now));
    }

    public IEnumerator AttackAction(bool isMiss, string? se)
    {
        _attackStart = Now;
        var frames = Character is { CharacterData.modelTexture: not null } c ? Math.Max(1, c.Character.AttackSprites.Count) : 1;
        // The blow lands on the middle frame: the sound with it.
        yield return new WaitForSeconds(AttackFrameTime * (frames / 2));
        if (se != null) _audio?.PlaySFX(se);
        yield return new WaitForSeconds(AttackFrameTime * (frames - frames / 2));
        _attackStart = -1;
    }

    public IEnumerator GetHurtAction(AnimEffect? effect, bool isNotShake, string? se)
    {
        _hurtStart = isNotShake ? -1 : Now;
        // A player general's hurt shakes the whole field; an enemy's moves only him.
        if (!isNotShake && IsPlayer) BattleScene.Current?.ui.Camera.Shake();
        _effect = effect;
        _effectStart = Now;
        if (se != null) _audio?.PlaySFX(se);
        yield return new WaitForSeconds(HurtTime);
        _hurtStart = -1;
    }

    /// <summary>The frame of the hit effect playing over the figure (its strip and source rectangle), or none.</summary>
    public (Texture Texture, RectF Source)? EffectFrame
    {
        get
        {
            if (_effect is not { effectModel: { } strip } effect || effect.FrameCount == 0 || _effectStart < 0) return null;
            var length = effect.animTime > 0 ? effect.animTime : HurtTime;
            var t = (Now - _effectStart) / length;
            if (t >= 1) return null;
            var frame = Math.Min(effect.FrameCount - 1, (int)(t * effect.FrameCount));
            return (strip, new RectF(frame * AnimEffect.FrameSize, 0, AnimEffect.FrameSize, AnimEffect.FrameSize));
        }
    }

    public void RenderShow()
    {
        Active = Character is { IsActive: true };
        MarchOffset = 0;
    }

    public void RenderReset()
    {
        _attackStart = -1;
        _hurtStart = -1;
        _effectStart = -1;
        Numbers.Clear();
    }

    /// <summary>The picture to show now: fallen, striking, walking or standing ready.</summary>
    public Sprite? CurrentSprite
    {
        get
        {
            // A general without his sheet (a content fault the check reports) is shown by his name and bar alone.
            if (Character is not { } c || c.CharacterData.modelTexture == null) return null;
            if (c.IsDead && Numbers.TrueForAll(n => Now - n.Since > NumberTime * 0.5)) return c.Character.DeadSprite;
            var attack = AttackFrame;
            if (attack >= 0) return c.Character.AttackSprites[attack];
            if (IsWalking || MarchOffset != 0) return c.Character.MoveSprites[(int)(Now * 8) % 2, (int)(MarchOffset < 0 ? Direction.Left : Direction.Right)];
            return (int)(Time.UnscaledNow * 2) % 2 == 0 ? c.Character.BattleReadySprite : c.Character.BattleAnotherReadySprite;
        }
    }
}
