using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Engine.UI;
using Vorlo.Manager;
using Vorlo.Tests.Support;
using Vorlo.UI;

namespace Vorlo.Tests.UI;

/// <summary>
/// Text typing out on the real game's headless host (60 frames a second): one character every scrollSpeed of
/// real time whatever the game speed, markup never typed, the rest at once when skipped, the typing sound on
/// the effect channel exactly while it types.
/// </summary>
public class TextScrollTests
{
    /// <summary>The real game after its first frame, with a label and its text scroll on a canvas of its own.</summary>
    private sealed class Typing : IDisposable
    {
        public Typing(float scrollSpeed = 0.1f)
        {
            // Not about the story: the new game begins past its opening, with the three brothers the test was written for.
            T = TestHost.Game(story: false, party: TestHost.Brothers);
            T.Host.RunFrame();
            var canvas = UICanvas.Create("Typing", theme: GameTheme.Create());
            Label = UIFactory.Label(canvas.Transform, "");
            Label.GetComponent<RectTransform>()!.SetRect(0, 0, 400, 40);
            Label.Wrap = true;
            Scroll = Label.GameObject.AddComponent<TextScroll>();
            Scroll.textWidget = Label;
            Scroll.scrollSpeed = scrollSpeed;
            Audio = AudioManager.Require();
            Audio.Stop();
            T.Backend.AudioLog.Played.Clear();
        }

        public TestHost T { get; }
        public UILabel Label { get; }
        public TextScroll Scroll { get; }
        public AudioManager Audio { get; }
        public GameHost Host => T.Host;

        public Routine Start(System.Collections.IEnumerator reveal) => Scroll.StartRoutine(reveal);

        /// <summary>Characters shown after each of the next frames.</summary>
        public List<int> Shown(int frames)
        {
            var shown = new List<int>();
            for (var i = 0; i < frames; i++)
            {
                Host.RunFrame();
                shown.Add(Scroll.ShownCount);
            }
            return shown;
        }

        /// <summary>The typing sound is playing (looped "Font" on the effect channel).</summary>
        public bool IsTyping => Audio.SfxSource is { IsPlaying: true, Clip.Name: "Audio/SE/Font" } s && s.Voice!.Loop;

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Game speeds: the stored game-speed setting (1 and 2), or the clock stopped outright (the setting goes no
    /// lower than a quarter); and how fast game time runs then.
    /// </summary>
    [Theory]
    [InlineData("game speed 1", 1f, 1.0)]
    [InlineData("game speed 2", 2f, 2.0)]
    [InlineData("time scale 0", 0f, 0.0)]
    public void TenCharactersTakeTenStepsOfRealTimeAtAnyGameSpeed(string speed, float scale, double gameRate)
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        if (scale > 0) GameManager.Require().SetTimeScale(scale);
        else ty.Host.Clock.TimeScale = 0;
        var finishedAt = -1L;
        var startFrame = ty.Host.Clock.FrameCount;
        var gameStart = ty.Host.Clock.Time;
        ty.Start(ty.Scroll.SetTextScroll("一二三四五六七八九十", 0, () => finishedAt = ty.Host.Clock.FrameCount - startFrame));
        Assert.Equal(1, ty.Scroll.ShownCount);   // the first character at once

        // 0.1 s is six frames: one more character every sixth frame, the last at 0.9 s, the end at 1 s.
        var shown = ty.Shown(66);
        var expected = Enumerable.Range(1, 66).Select(f => Math.Min(10, 1 + f / 6)).ToList();
        Assert.True(expected.SequenceEqual(shown), $"{speed}: {string.Join(",", shown)}");
        Assert.Equal(60, finishedAt);
        Assert.False(ty.Scroll.IsRevealing);
        // The speed was in force: game time ran at its rate meanwhile.
        Assert.Equal(66 / 60.0 * gameRate, ty.Host.Clock.Time - gameStart, 3);
    }

    [Fact]
    public void AppendingTypesOnlyTheNewTextAfterWhatIsShown()
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        ty.Scroll.Text = "ab";
        var done = false;
        ty.Start(ty.Scroll.AppendTextScroll("cd", () => done = true));
        Assert.Equal("abcd", ty.Scroll.Text);
        Assert.Equal(3, ty.Scroll.ShownCount);     // "abc" at once
        Assert.Equal([3, 3, 3, 3, 3, 4], ty.Shown(6));
        Assert.False(done);
        ty.Shown(6);
        Assert.True(done);                          // two steps of 0.1 s
    }

    [Theory]
    [InlineData("<color=#e8c050>新野</color>之战", 4)]
    [InlineData("第一行<br>第二行", 6)]
    [InlineData("刘备\n关羽", 4)]
    [InlineData("<b>不是标记</b>", 11)]
    public void MarkupAndLineBreaksAreNotTypedOut(string text, int characters)
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        var done = false;
        ty.Start(ty.Scroll.SetTextScroll(text, 0, () => done = true));
        ty.Shown(6 * characters - 1);
        Assert.False(done);
        Assert.Equal(characters, ty.Scroll.ShownCount);
        ty.Shown(1);
        Assert.True(done);
        Assert.Equal(text, ty.Label.Text);
    }

    [Fact]
    public void AnEmptyTextEndsAtOnceAndStopsTheSound()
    {
        using var ty = new Typing();
        var done = false;
        var routine = ty.Start(ty.Scroll.SetTextScroll("", 0, () => done = true));
        Assert.True(done);
        Assert.True(routine.IsDone);
        Assert.False(ty.IsTyping);
        Assert.Equal(["Audio/SE/Font"], ty.T.Backend.AudioLog.Played.Select(p => p.clip.Name));
    }

    [Fact]
    public void ARoutineAsFinishRunsToItsEndBeforeTheRevealEnds()
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        var log = new List<string>();
        System.Collections.IEnumerator After()
        {
            log.Add("after begins");
            yield return new WaitFrames(5);
            log.Add("after ends");
        }
        var routine = ty.Start(ty.Scroll.SetTextScroll("一二", 0, After()));
        ty.Shown(12);
        Assert.Equal(["after begins"], log);
        Assert.False(routine.IsDone);
        ty.Shown(5);
        Assert.Equal(["after begins", "after ends"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void TheTypingSoundLoopsExactlyWhileTextTypes()
    {
        using var ty = new Typing(scrollSpeed: 0.05f);
        ty.Start(ty.Scroll.SetTextScroll("报！曹操亲率大军南下", 0, (Action?)null));
        var typing = new List<bool>();
        var revealing = new List<bool>();
        for (var f = 0; f < 40; f++)
        {
            typing.Add(ty.IsTyping);
            revealing.Add(ty.Scroll.IsRevealing);
            ty.Host.RunFrame();
        }
        // Ten characters at 0.05 s: 30 frames of typing, then silence.
        Assert.Equal(revealing, typing);
        Assert.Equal(30, typing.Count(x => x));
        Assert.All(typing.Take(30), Assert.True);
        var font = Assert.Single(ty.T.Backend.AudioLog.Played);
        Assert.Equal(("Audio/SE/Font", true), (font.clip.Name, font.loop));
    }

    [Fact]
    public void SkippingShowsTheRestAndEndsInTheSameFrame()
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        var done = false;
        ty.Start(ty.Scroll.SetTextScroll("一二三四五六七八九十", 0, () => done = true));
        ty.Shown(12);
        Assert.Equal(3, ty.Scroll.ShownCount);
        ty.Scroll.Skip();
        ty.Host.RunFrame();
        Assert.True(done);
        Assert.Equal(10, ty.Scroll.ShownCount);
        Assert.Equal(-1, ty.Label.MaxVisibleCharacters);
        Assert.False(ty.IsTyping);
        ty.Scroll.Skip();   // nothing typing: nothing to skip, and nothing is kept for the next reveal
        ty.Start(ty.Scroll.SetTextScroll("一二三", 0, (Action?)null));
        Assert.Equal(1, ty.Scroll.ShownCount);
    }

    [Fact]
    public void AStoppedRevealKeepsWhatItShowedFallsSilentAndNeverCallsBack()
    {
        using var ty = new Typing(scrollSpeed: 0.1f);
        var done = false;
        var routine = ty.Start(ty.Scroll.SetTextScroll("一二三四五六七八九十", 0, () => done = true));
        ty.Shown(18);
        ty.Scroll.Stop(routine);
        Assert.False(ty.IsTyping);
        ty.Shown(120);
        Assert.False(done);
        Assert.Equal(4, ty.Scroll.ShownCount);

        // A reveal overtaken by a newer one leaves the label to it and never calls back either.
        var first = false;
        ty.Start(ty.Scroll.SetTextScroll("一二三四五六", 0, () => first = true));
        ty.Shown(6);
        var second = false;
        ty.Start(ty.Scroll.SetTextScroll("甲乙", 0, () => second = true));
        ty.Shown(60);
        Assert.True(second);
        Assert.False(first);
        Assert.Equal("甲乙", ty.Label.Text);
    }
}
