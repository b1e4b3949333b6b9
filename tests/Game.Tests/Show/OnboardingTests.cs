using System.Numerics;
using OrvelSDK;
using Snapfruit.Content;
using Snapfruit.Content.Autoplay;
using Snapfruit.Engine;
using Snapfruit.Game.Tests.Levels;
using Snapfruit.Game.Tests.Play;
using Snapfruit.Tests;
using static Snapfruit.Game.Stage;

namespace Snapfruit.Game.Tests.Show;

/// <summary>The how-to-play card and the start panel around the rules that raise and drop them, on the real scene.</summary>
[Collection("engine")]
public sealed class OnboardingTests
{
    /// <summary>The first two stage points on one spot: the card comes up on arrival, the second stage's enemy coming.</summary>
    private static SingleLevel CardLevel() => Level.Empty()
        .Stage(0, new Vector3(0, 1.25f, 10), ArriveType.Linear)
        .Enemy(4, 1, new Vector3(-1.8f, 0, 24))
        .Stage(1, new Vector3(0, 1.25f, 10), ArriveType.Linear, false, 0)
        .Enemy(8, 2, new Vector3(1.8f, 0, 26))
        .Stage(2, new Vector3(0, 1.25f, 30), ArriveType.Balistic, true, 0);

    public enum LevelEnd { Lost, Won, Fell }

    /// <summary>
    /// With the card up, the level ends every way it can: after each rebuild the card is down, the start
    /// panel is up where the end-game shows it (a win, a loss) and down after a fall, which rebuilds at once.
    /// </summary>
    [Theory]
    [InlineData(LevelEnd.Lost)]
    [InlineData(LevelEnd.Won)]
    [InlineData(LevelEnd.Fell)]
    public void After_every_rebuild_the_start_panel_and_the_card_agree(LevelEnd end)
    {
        using var dir = new LevelFolder().Add(CardLevel());
        using var t = new TestScene(dir.Path).Start();
        PlayerMovement player = t.Player();
        SceneObject card = t.Scene.UIManager.TutorialPanel, start = t.Scene.UIManager.StartPanel;
        t.TapToStart();
        Assert.True(t.RunUntil(() => card.ActiveSelf, 5), "the card never came up");
        Assert.NotNull(t.Scene.Onboarding.Target);

        switch (end)
        {
            case LevelEnd.Lost:
                Assert.True(t.RunUntil(() => player.isDead, 30), "the enemy never reached the player");
                Assert.True(t.RunUntil(() => player.startInput, 2));
                break;
            case LevelEnd.Won:
                t.Scene.EndGameManager.Success();
                Assert.True(t.RunUntil(() => player.startInput, 2));
                break;
            case LevelEnd.Fell:
                player.isDead = true;
                t.Scene.LevelManager.LoadLevel(); // what a fall out of the world does, at once
                break;
        }
        t.Frame();

        Assert.False(card.ActiveSelf, "the card is left over the rebuilt level");
        Assert.Equal(end != LevelEnd.Fell, start.ActiveSelf);
        Assert.False(t.Scene.Hud.PointerMark.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The level ends with the card up: from that frame to the rebuild, at a phone's shape and a landscape
    /// window's, the card's rectangle meets neither the end's words nor a win's result card.
    /// </summary>
    [Theory]
    [InlineData(LevelEnd.Lost, 540, 960)]
    [InlineData(LevelEnd.Won, 540, 960)]
    [InlineData(LevelEnd.Lost, 1280, 720)]
    [InlineData(LevelEnd.Won, 1280, 720)]
    public void The_card_yields_to_the_words_of_the_level_end(LevelEnd end, int width, int height)
    {
        using var dir = new LevelFolder().Add(CardLevel());
        using var t = new TestScene(dir.Path, width, height).Start();
        PlayerMovement player = t.Player();
        SceneObject card = t.Scene.UIManager.TutorialPanel;
        t.TapToStart();
        Assert.True(t.RunUntil(() => card.ActiveSelf, 5), "the card never came up");
        if (end == LevelEnd.Won) t.Scene.EndGameManager.Success();
        else Assert.True(t.RunUntil(() => player.isDead, 30), "the enemy never reached the player");

        Screen screen = t.Context.Screen;
        int shown = 0;
        for (int frame = 0; !player.startInput && frame < 120; frame++)
        {
            t.Frame();
            if (!t.Scene.LevelEnd.IsShowing) continue;
            shown++;
            if (!t.Scene.Hud.TutorialCard.SceneObject.ActiveInHierarchy) continue;
            Rect cardRect = t.Scene.Hud.TutorialCard.ComputeScreenRect(screen);
            Rect words = t.Scene.LevelEnd.bannerText.GetComponent<RectTransform>()!.ComputeScreenRect(screen);
            Assert.False(Overlap(cardRect, words), $"frame {frame}: the card {cardRect} under the words {words}");
            if (t.Scene.Result.card.ActiveInHierarchy)
            {
                Rect result = t.Scene.Result.card.GetComponent<RectTransform>()!.ComputeScreenRect(screen);
                Assert.False(Overlap(cardRect, result), $"frame {frame}: the card {cardRect} under the result {result}");
            }
        }
        Assert.True(shown > 0, "the level end was never shown");
    }

    /// <summary>The gun's rectangle on the screen: its meshes' boxes as the main camera shows them.</summary>
    private static Rect GunRect(TestScene t)
    {
        Camera camera = t.Scene.MainCamera;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (MeshRenderer r in t.Scene.Player.Shooting.Gun.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsVisible) continue;
            Bounds b = r.Mesh!.Bounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = camera.WorldToScreenPoint(Vector3.Transform(corner, r.DrawMatrix));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        Assert.True(min.X < max.X, "the gun has no mesh in view");
        return Rect.FromCorners(min, max);
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The shipped first level played by the bot from a fresh start: at every frame the card is up, at
    /// each window shape, its rectangle and the gun's do not meet, and the pointer mark is on the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowShapes.Ten), MemberType = typeof(WindowShapes))]
    public void The_card_never_covers_the_gun(int width, int height)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory, width, height).Start();
        var bot = new AutoplayBot(t.Context, maxLevels: 1);
        SceneObject card = t.Scene.UIManager.TutorialPanel;
        int framesUp = 0;
        for (int frame = 0; frame < 60 * 60 && !bot.Finished; frame++)
        {
            bot.BeforeFrame();
            t.Frame();
            if (!card.ActiveSelf) continue;
            framesUp++;
            Rect cardRect = t.Scene.Hud.TutorialCard.ComputeScreenRect(t.Context.Screen), gun = GunRect(t);
            Assert.False(Overlap(cardRect, gun), $"frame {frame}: the card {cardRect} covers the gun {gun}");
            if (t.Scene.Hud.PointerMark.SceneObject.ActiveInHierarchy)
            {
                Vector2 mark = t.Scene.Hud.PointerMark.ComputeScreenRect(t.Context.Screen).Center;
                Assert.InRange(mark.X, 0, width);
                Assert.InRange(mark.Y, 0, height);
            }
        }
        Assert.True(framesUp > 0, "the card never came up on the first level");
    }

    [Theory]
    [InlineData(false, "CLICK TO START", "CLICK AN ENEMY TO FIRE A VOLLEY")]
    [InlineData(true, "TAP TO START", "TAP AN ENEMY TO FIRE A VOLLEY")]
    public void The_words_say_what_the_pointer_in_use_does(bool touch, string prompt, string firstLine)
    {
        using var t = new TestScene().Start();
        t.Context.Input.TouchScreen = touch;
        t.Frame();

        Assert.Equal(prompt, t.Scene.Hud.PromptText.Text);
        Assert.Equal(firstLine, t.Scene.Hud.TutorialTexts[0].Text);
        Assert.Equal($"A VOLLEY IS {PlayerController.BandsPerVolley} BANDS", t.Scene.Hud.TutorialTexts[1].Text);
        Assert.Equal(!touch, t.Scene.Hud.PointerArrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_prompt_breathes_while_the_level_waits_for_its_first_click_and_rests_after_it()
    {
        using var t = new TestScene().Start();
        Transform button = t.Scene.Hud.PromptButton;
        float most = 1f;
        for (int i = 0; i < 120; i++)
        {
            t.Frame();
            most = MathF.Max(most, button.LocalScale.X);
        }
        Assert.True(most > 1.03f, $"the prompt grew to {most} at most");
        t.TapToStart();
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.Equal(0, DataModel.CurrentLevel);
    }
}

/// <summary>The title's wordmark against the figures of the shipped levels' start views, at every shape of window.</summary>
[Collection("engine")]
public sealed class WordmarkTests
{
    /// <summary>An enemy's rectangle on the screen: its meshes' boxes as the main camera shows them.</summary>
    private static Rect? EnemyRect(TestScene t, EnemyController enemy)
    {
        Camera camera = t.Scene.MainCamera;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Renderer r in enemy.SceneObject.GetComponentsInChildren<Renderer>())
        {
            Mesh? mesh = r switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
            if (mesh == null || !r.IsVisible) continue;
            Bounds b = mesh.Bounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = camera.WorldToScreenPoint(Vector3.Transform(corner, r.DrawMatrix));
                if (p.Z <= 0) return null;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return min.X < max.X ? Rect.FromCorners(min, max) : null;
    }

    /// <summary>
    /// Every shipped level's start view, a second into its title (the view idling): the wordmark covers no
    /// enemy, and stays between the caption and the prompt.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1125, 2436)]
    [InlineData(1536, 2048)]
    [InlineData(800, 800)]
    public void The_wordmark_stays_off_the_figures_of_every_start_view(int width, int height)
    {
        using var t = new TestScene(RepoPaths.LevelsDirectory, width, height).Start();
        Screen screen = t.Context.Screen;
        var faults = new List<string>();
        for (int level = 0; level < t.Scene.LevelFiles.Levels.Count; level++)
        {
            DataModel.CurrentLevel = level;
            t.Scene.LevelManager.LoadLevel();
            for (int frame = 0; frame < 60; frame += 10)
            {
                t.Run(10 / 60.0);
                Rect title = t.Scene.Hud.Wordmark.ComputeScreenRect(screen);
                Rect caption = t.Scene.Hud.Caption.GetComponent<RectTransform>()!.ComputeScreenRect(screen);
                Rect prompt = t.Scene.Hud.StartPrompt.ComputeScreenRect(screen);
                if (title.Y < caption.Bottom || title.Bottom > prompt.Y)
                    faults.Add($"{t.ShownFile}: the wordmark {title} is not between the caption {caption} and the prompt {prompt}");
                for (int i = 0; i < t.Scene.Containers.Enemies.ChildCount; i++)
                {
                    EnemyController? enemy = t.Scene.Containers.Enemies.GetChild(i).SceneObject.GetComponent<EnemyController>();
                    if (enemy == null || !enemy.SceneObject.ActiveInHierarchy) continue;
                    if (EnemyRect(t, enemy) is Rect r && r.X < title.Right && title.X < r.Right && r.Y < title.Bottom && title.Y < r.Bottom)
                        faults.Add($"{t.ShownFile}: the wordmark {title} over {enemy.SceneObject.Name} {r}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
