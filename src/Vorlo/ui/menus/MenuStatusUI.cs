using System.Globalization;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Manager;

namespace Vorlo.UI;

/// <summary>The party's commanding general: his portrait and name.</summary>
public sealed class MenuGeneralStatusUI : Component
{
    public UIImage? profile;
    public UILabel? characterName;

    /// <summary>How many generals march in the party, of how many it may hold.</summary>
    public UILabel? partyCount;
}

/// <summary>The adviser: his portrait and name, the party's tactic points and its formation.</summary>
public sealed class MenuAdviserStatusUI : Component
{
    public UIImage? profile;
    public UILabel? characterName;
    public UILabel? sp;
    public UILabel? formation;

    /// <summary>Shown in place of the name while the party has no adviser.</summary>
    public UILabel? noAdviser;
}

/// <summary>
/// The party's status in the main menu: the commanding general, the adviser with the tactic points and the
/// formation, and the list of generals with their soldiers. It shows the party as it is whenever it is shown
/// and, while it is on screen, whenever the party changes.
/// </summary>
public sealed class MenuStatusUI : AbstractWindowPanel
{
    public MenuGeneralStatusUI? generalStatusUI;
    public MenuAdviserStatusUI? adviserStatusUI;
    public SelectGeneralListView? charactersListView;

    private readonly Action<TeamManager> _changed;
    private TeamManager? _listening;

    /// <summary>Times the panel showed the party anew (tests count them).</summary>
    public int RefreshCount { get; private set; }

    public MenuStatusUI() => _changed = _ => Refresh();

    public override void Show(bool init)
    {
        Init();
        Refresh();
        base.Show(init);
    }

    /// <summary>Gives the list of generals the party's generals and adviser and shows it from the first.</summary>
    public void Init()
    {
        if (charactersListView == null) return;
        var team = TeamManager.Require();
        charactersListView.SetAdapter(new List<Vorlo.Characters.Character>(team.Characters), team.Adviser);
        charactersListView.Show(true);
    }

    /// <summary>Shows the party as it is now.</summary>
    public void Refresh()
    {
        var team = TeamManager.Require();
        RefreshCount++;
        if (generalStatusUI is { } general)
        {
            SetPortrait(general.profile, team.GeneralProfile);
            if (general.characterName != null) general.characterName.Text = team.GeneralName;
            if (general.partyCount != null)
                general.partyCount.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", team.Characters.Count, team.maxJoinCharactersCount);
        }
        if (adviserStatusUI is { } adviser)
        {
            SetPortrait(adviser.profile, team.AdviserProfile);
            if (adviser.characterName != null) adviser.characterName.Text = team.AdviserName;
            adviser.noAdviser?.GameObject.SetActive(team.Adviser == null);
            if (adviser.sp != null) adviser.sp.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", team.MP, team.AdviserMaxMp);
            if (adviser.formation != null) adviser.formation.Text = team.CurrentFormation?.formationName ?? "";
        }
        if (charactersListView != null)
        {
            charactersListView.Reload(team.Characters, team.Adviser);
            charactersListView.Refresh();
        }
    }

    private static void SetPortrait(UIImage? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite != null);
    }

    protected override void OnEnable()
    {
        _listening = TeamManager.Instance;
        if (_listening != null) _listening.CharactersChangedEvent += _changed;
        // Shown again after the menu was hidden: the party may have changed meanwhile.
        if (charactersListView?.Adapter != null) Refresh();
    }

    protected override void OnDisable()
    {
        if (_listening != null) _listening.CharactersChangedEvent -= _changed;
        _listening = null;
    }
}

/// <summary>The party's level, experience (with what the next level needs) and money.</summary>
public sealed class LvExpMoneyUI : AbstractWindowPanel
{
    public UILabel? moneyText;
    public UILabel? expText;
    public UILabel? lvText;

    /// <summary>The experience still needed to reach the next level.</summary>
    public UILabel? nextText;

    private readonly Action<TeamManager> _changed;
    private TeamManager? _listening;

    public LvExpMoneyUI() => _changed = _ => Refresh();

    public override void Show(bool init)
    {
        base.Show(init);
        Refresh();
        if (_listening == null && TeamManager.Instance is { } team)
        {
            _listening = team;
            team.CharactersChangedEvent += _changed;
        }
    }

    public override void Hide()
    {
        if (_listening != null) _listening.CharactersChangedEvent -= _changed;
        _listening = null;
        base.Hide();
    }

    /// <summary>Writes the party's numbers.</summary>
    public void Refresh()
    {
        var team = TeamManager.Require();
        if (lvText != null) lvText.Text = team.Lv.ToString(CultureInfo.InvariantCulture);
        if (expText != null) expText.Text = team.Exp.ToString(CultureInfo.InvariantCulture);
        if (nextText != null) nextText.Text = team.NextExp.ToString(CultureInfo.InvariantCulture);
        if (moneyText != null) moneyText.Text = team.Money.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.CharactersChangedEvent -= _changed;
        _listening = null;
    }
}
