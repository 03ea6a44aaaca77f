using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Settings;

namespace Vorlo.Characters;

/// <summary>A general's record: name, stats, weapons, terrains, palette and sprite sheet.</summary>
public sealed class CharacterData : ResourceBaseClass
{
    public Sprite? profile;
    public string characterName = "";
    public string styleName = "";
    public int critRatio = 10;
    public float critTimes = 1.2f;
    public HpLevelData? levelData;
    public int fixedHp;
    public TerrainType terrainTypes;
    public WeaponType weaponTypes;
    public CharacterModelPalette? modelPalette;
    [Required] public Texture? modelTexture;
    public List<float> attackXOffsets = new();
    public int readyX = 1;
    public StatList stat = new();
    public CharacterEquipment equipment = new();
    public List<ResourceBaseClass> learnableSkills = new();
}

/// <summary>The recolouring of the shared sprite sheet, drawn with the <see cref="GeneralPaletteShader"/>.</summary>
[Record]
public sealed class CharacterModelPalette
{
    public static readonly int FirstColorId = Shader.PropertyToID(GeneralPaletteShader.FirstColor);
    public static readonly int SecondColorId = Shader.PropertyToID(GeneralPaletteShader.SecondColor);
    public static readonly int ThreeColorId = Shader.PropertyToID(GeneralPaletteShader.ThreeColor);
    public static readonly int UseThreeColorId = Shader.PropertyToID(GeneralPaletteShader.UseThreeColor);

    public Color firstColor = Color.White;
    public Color secondColor = Color.White;
    public bool isUseThreeColor;
    public Color threeColor = Color.White;

    public void WriteTo(Material material)
    {
        material.SetColor(FirstColorId, firstColor);
        material.SetColor(SecondColorId, secondColor);
        material.SetInt(UseThreeColorId, isUseThreeColor ? 1 : 0);
        material.SetColor(ThreeColorId, threeColor);
    }
}

/// <summary>The five equipment slots.</summary>
[Record]
public sealed class CharacterEquipment
{
    public Equipment? weapon;
    public Equipment? head;
    public Equipment? body;
    public Equipment? shiled;
    public Equipment? ring;

    public CharacterEquipment Clone() => (CharacterEquipment)MemberwiseClone();

    /// <summary>Puts the piece into its slot (the unload placeholder empties it) and returns what was there.</summary>
    public Equipment? ChagneEquipment(Equipment? equipment)
    {
        if (equipment == null || !Enum.IsDefined(equipment.equipType)) return null;
        var old = Slot(equipment.equipType);
        SetSlot(equipment.equipType, Equipment.IsUnload(equipment) ? null : equipment);
        return old;
    }

    /// <summary>The piece in the slot of that type, or none.</summary>
    public Equipment? Slot(EquipType type) => type switch
    {
        EquipType.Head => head,
        EquipType.Weapon => weapon,
        EquipType.Body => body,
        EquipType.Shield => shiled,
        EquipType.Ring => ring,
        _ => null,
    };

    /// <summary>Puts a piece (or none) into the slot of that type; an unknown type changes nothing.</summary>
    public void SetSlot(EquipType type, Equipment? piece)
    {
        switch (type)
        {
            case EquipType.Head: head = piece; break;
            case EquipType.Weapon: weapon = piece; break;
            case EquipType.Body: body = piece; break;
            case EquipType.Shield: shiled = piece; break;
            case EquipType.Ring: ring = piece; break;
        }
    }

    /// <summary>The sum of a stat over the five pieces.</summary>
    public int GetStatValue(StatType type) =>
        Equipment.StatValue(weapon, type) + Equipment.StatValue(head, type) + Equipment.StatValue(body, type)
        + Equipment.StatValue(shiled, type) + Equipment.StatValue(ring, type);
}
