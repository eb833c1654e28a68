/*
 * Builds the lane scene's menu panel, its sound and its lane effects as object trees, then stores
 * the pieces in the fields of the managers that drive them. BuildPanels fills one world canvas
 * with four screens, and the controller from PanelAnimator shows one of them per trigger; the
 * buttons send such triggers or call the panel's manager. BuildSound sets up the audio sources and
 * ends by calling BuildEffects, which runs LaneEffects once per lane. Object names matter: the
 * screen timelines address the screens by name, so a renamed panel must be renamed in
 * PanelAnimator too.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>Metres from the solo rig's eye to the in-game panel.</summary>
    private const float panelDistance = 4f;

    /// <summary>Degrees above the line of sight the panel's centre sits, so its controls stay clear of the touch band.</summary>
    private const float panelRaiseDegrees = 8f;

    /// <summary>
    /// Runs in dependency order: the labels first, then the manager that points at them, then the
    /// buttons whose listeners capture that manager. On return the director holds the canvas and
    /// its table of texts, and the animator holds the controller that switches the screens.
    /// </summary>
    private static void BuildPanels(GameRuntime runtime, GameManager director)
    {
        var root = new GameObject(runtime, "WorldUI");
        // A little above the solo rig's line of sight, turned with its head so it shows square in the window.
        var raised = Euler.FromDegrees(headPitchDegrees - panelRaiseDegrees, 0f, 0f);
        // Starts at the eye (player position plus head offset) and goes panelDistance along the
        // raised direction. A positive pitch turns forward downwards, so subtracting
        // panelRaiseDegrees lifts the centre: 8 degrees at 4 m is about 0.56 m above the line of
        // sight.
        root.Transform.Position = GameManager.singlePlayerPosition + headLocal + Vector3.Transform(Vector3.UnitZ, raised) * panelDistance;
        // Uses the head's own pitch without the raise, so the panel stays parallel to the window
        // instead of tilting towards the eye.
        root.Transform.Rotation = Euler.FromDegrees(headPitchDegrees, 0f, 0f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // With the scale set below, 800 by 500 units come to 4.4 by 2.75 m. The labels' width of
        // 760 and their offsets from the centre, at most 250 up or down, are chosen within this
        // size.
        canvas.ReferenceResolution = new Vector2(800, 500);
        // Large enough that its smallest line reads at 720 lines, and drawn over the arena.
        canvas.WorldUnitsPerPixel = 0.0055f;
        canvas.DrawOverScene = true;
        root.AddComponent<NetworkView>().ViewId = SceneViewIds.WorldUI;
        director.worldCanvas = canvas;

        var firstTurn = Panel(root, "FirstTurn");
        // Offsets are measured from the panel's centre with y upwards, so the title at 170 stands
        // above the first rule at 90.
        var rulesTitle = Label(firstTurn, "Title", "Game rules", 40, new Vector2(0, 170));
        var rule1 = Label(firstTurn, "Rule1", "1. Touch the bowling ball", 26, new Vector2(0, 90));
        var rule2 = Label(firstTurn, "Rule2", "2. Drag it in the direction you want to send it", 26, new Vector2(0, 40));
        var rule2b = Label(firstTurn, "Rule2b", "(Turn left/right to engage spin)", 22, new Vector2(0, 0));
        var rule3 = Label(firstTurn, "Rule3", "3. Remove the touch and the ball will be thrown", 26, new Vector2(0, -50));

        var count = Panel(root, "Count");
        Label(count, "Number", "", 120, Vector2.Zero);

        var end = Panel(root, "End");
        var resultTitle = Label(end, "Title", "Result", 40, new Vector2(0, 180));
        var score = Label(end, "Score", "", 90, new Vector2(0, 80));
        // Three columns at x = -200, 0 and 200, each with its caption at y = -30 and its value 45
        // units lower. The captions go to the director's table for translation, the values to the
        // manager.
        var maxScoreLabel = Label(end, "MaxScoreLabel", "Best", 26, new Vector2(-200, -30));
        var maxScore = Label(end, "MaxScore", "", 34, new Vector2(-200, -75));
        var comboLabel = Label(end, "ComboLabel", "Best run", 26, new Vector2(0, -30));
        var combo = Label(end, "Combo", "", 30, new Vector2(0, -75));
        var percentLabel = Label(end, "PercentLabel", "Strikes", 26, new Vector2(200, -30));
        var percent = Label(end, "Percent", "", 34, new Vector2(200, -75));
        // Both the text and its object are kept: the text is translated through the director's
        // table, the object is what the manager receives as winT. The same holds for the other two
        // results.
        var winText = Label(end, "Win", "WIN", 50, new Vector2(0, 130));
        var win = winText.GameObject;
        var loseText = Label(end, "Lose", "LOSE", 50, new Vector2(0, 130));
        var lose = loseText.GameObject;
        var drawText = Label(end, "Draw", "DRAW", 50, new Vector2(0, 130));
        var draw = drawText.GameObject;
        // The three results share the spot (0, 130), so they start hidden; two switched on
        // together would print over each other.
        win.SetActive(false);
        lose.SetActive(false);
        draw.SetActive(false);

        var exit = Panel(root, "Exit");
        var question = Label(exit, "Question", "Leave the game?", 36, new Vector2(0, 80));

        // The director's table, column by column; columns without a label here stay null.
        director.text_Local =
        [
            null, percentLabel, comboLabel, maxScoreLabel, null, null, resultTitle, rulesTitle,
            rule1, rule2, rule2b, rule3, null, winText, loseText, drawText, null,
        ];

        var ui = root.AddComponent<WorldUIManager>();
        // The field takes an array; this panel has a single total, so it gets one entry.
        ui.text_Score = [score];
        ui.text_MaxScore = maxScore;
        ui.text_Combo = combo;
        ui.text_Percent = percent;
        ui.winT = win;
        ui.loseT = lose;
        ui.drawT = draw;
        var leave = ButtonOn(exit, "Leave", "Leave", new Vector2(-120, -80));
        leave.OnClick.AddListener(ui.ExitGame);
        var stay = ButtonOn(exit, "Stay", "Continue", new Vector2(120, -80));
        // Close_Exit leads to Idle, which turns all four screens off, including one that was up
        // before the exit menu opened.
        stay.OnClick.AddListener(() => ui.PlayAnimTrigger("Close_Exit"));
        var menu = ButtonOn(end, "Exit", "Lobby", new Vector2(-120, -190));
        // Shares its handler with the Leave button, but without the question in between.
        menu.OnClick.AddListener(ui.ExitGame);

        // A corner control opens the exit menu at any time, as the headset's menu button did.
        var corner = UiParts.ScreenCanvas(runtime, "MenuCanvas", sortingOrder: 10);
        // The caption is dropped here because Caption looks it up again below, the same way as for
        // the buttons on the panel.
        var open = UiParts.Button(corner.GameObject, "Menu", "Menu", new Vector2(560f, 320f), new Vector2(140f, 52f), out _);
        open.OnClick.AddListener(() => ui.PlayAnimTrigger("Open_Exit"));

        // The leaderboard, opened from the end panel with this game's total.
        var boardCanvas = UiParts.ScreenCanvas(runtime, "LeaderBoardCanvas", sortingOrder: 20);
        var board = LeaderBoardPanel.Build(boardCanvas.GameObject);
        var ranking = ButtonOn(end, "Ranking", "Ranking", new Vector2(120, -190));
        // The total is read inside the lambda, at the click. Read outside it, the value would be
        // the one at build time, before a ball is thrown.
        ranking.OnClick.AddListener(() => board.Ctrl.MyScoreUpdate(director.totalRoundScore[9]));

        // The lane's own controls, in the table's column order.
        LocalizingManager.GetInstance.MatchingLocalizing(
            [Caption(open), question, Caption(leave), Caption(stay), Caption(menu), Caption(ranking)], LocalTables.Lane());

        // On the real clock: the exit menu must fade in while the game it pauses stands still.
        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.Controller = PanelAnimator();
        // The panel goes with the view down the lane, so the exit menu is in sight at every moment.
        root.AddComponent<FollowView>().gameManager = director;
    }

    /// <summary>
    /// The search must include inactive objects: Panel switches each screen off as it creates it,
    /// so the captions on the exit and end screens are inactive when this runs. Gives null for a
    /// button without a Text below it.
    /// </summary>
    private static Text? Caption(Button button) => button.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>The panel's screens: each trigger shows its screen; the countdown calls back into the panel.</summary>
    private static AnimatorController PanelAnimator()
    {
        // Builds the timeline of one screen. Each of the four screens gets an Active key at time
        // 0, so entering the state turns the other three off whichever was up before; the shown
        // one then fades from 0 to 1 over the whole length, 0.25 s unless given.
        static AnimationTimeline Only(string shown, float length = 0.25f)
        {
            var t = new AnimationTimeline(length, false);
            // This list, the one for the hidden timeline and the names in BuildPanels must agree.
            // A screen missing here would stay on behind the one being shown.
            foreach (var panel in new[] { "FirstTurn", "Count", "End", "Exit" })
                t.Active(panel, 0f, panel == shown);
            t.Alpha(shown, 0f, 0f).Alpha(shown, length, 1f);
            return t;
        }
        // No alpha keys are needed: the screens are switched off, and the next timeline starts its
        // own screen at alpha 0.
        var hidden = new AnimationTimeline(0.1f, false);
        foreach (var panel in new[] { "FirstTurn", "Count", "End", "Exit" }) hidden.Active(panel, 0f, false);

        // Three, two, one: the count voices 3, 2, 1, then play begins.
        var countdown = Only("Count", 3.2f)
            .Event(0f, nameof(WorldUIManager.PlaySoundCount), 2)
            .Event(1f, nameof(WorldUIManager.PlaySoundCount), 1)
            .Event(2f, nameof(WorldUIManager.PlaySoundCount), 0)
            .Event(3f, nameof(WorldUIManager.SetWorldUIStart_M));

        var c = new AnimatorController();
        c.AddState("Idle", hidden);
        c.AddState("FirstTurn", Only("FirstTurn"));
        // Events at 0, 1 and 2 s pass 2, 1 and 0 to PlaySoundCount, and the one at 3 s calls
        // SetWorldUIStart_M. The length of 3.2 s keeps that last event inside the timeline; a
        // shorter one would cut it off.
        c.AddState("Countdown", countdown);
        c.AddState("Exit", Only("Exit"));
        c.AddState("End", Only("End"));
        // Looks the same as End but is a state of its own, so that Open_End and Open_End_M can be
        // told apart by state name.
        c.AddState("EndMulti", Only("End"));
        // Each transition starts from any state, so a trigger works whichever screen is up; Exit,
        // for one, can open over the rules or the countdown. The trigger strings must match those
        // passed to PlayAnimTrigger.
        c.AddAnyStateTransition("FirstTurn", trigger: "Open_FirstTurn");
        c.AddAnyStateTransition("Idle", trigger: "Close_FirstTurn");
        c.AddAnyStateTransition("Countdown", trigger: "Start_Count");
        c.AddAnyStateTransition("Exit", trigger: "Open_Exit");
        c.AddAnyStateTransition("Idle", trigger: "Close_Exit");
        c.AddAnyStateTransition("End", trigger: "Open_End");
        c.AddAnyStateTransition("EndMulti", trigger: "Open_End_M");
        return c;
    }

    /// <summary>
    /// Makes a screen that covers its parent and starts switched off, so nothing shows until a
    /// timeline turns it on. Callers add the labels and buttons afterwards, to the inactive object.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name)
    {
        var panel = new GameObject(parent.Runtime, name);
        panel.Transform.SetParent(parent.Transform, false);
        panel.AddComponent<UIRect>().Stretch();
        // Carries the alpha for the whole screen, so a fade takes the background, labels and
        // buttons together.
        panel.AddComponent<CanvasGroup>();
        var background = panel.AddComponent<Image>();
        // Opaque: nothing of the arena shows through behind a total.
        background.Color = new Color(0.05f, 0.07f, 0.12f, 1f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Places a text by the offset of its centre from the parent's centre. The box is 1.4 times the
    /// font size high: size 26 gives 36.4 units, which is why the rules, 50 apart, do not run into
    /// each other.
    /// </summary>
    private static Text Label(GameObject parent, string name, string content, float size, Vector2 position)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(760, size * 1.4f));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// Each button is 200 by 64 units around its position, so a pair at x = -120 and 120 covers
    /// -220 to -20 and 20 to 220, with 40 units between them.
    /// </summary>
    private static Button ButtonOn(GameObject parent, string name, string caption, Vector2 position)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(200, 64));
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.35f, 0.7f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        // Stretching replaces the 760-unit box that Label gives, so the caption keeps to the
        // button's own area.
        Label(o, "Caption", caption, 28, Vector2.Zero).UIRect.Stretch();
        return button;
    }

    /// <summary>The background track, looping on the music channel.</summary>
    internal static void AddMusic(GameRuntime runtime, GameSounds clips)
    {
        var music = new GameObject(runtime, "Music").AddComponent<AudioSource>();
        music.Clip = clips.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        // Group 1 is the music channel; BuildSound uses 2 for the voices and 3 for the effects, so
        // each can be set apart from the others.
        music.OutputGroup = AudioMixerCtrl.GroupFor(runtime, 1);
        music.PlayOnAwake = true;
    }

    /// <summary>
    /// Sets up the sound manager's sources and clips, the music and, as its last step, the lane
    /// effects. A caller that also called BuildEffects would get a second set of displays and
    /// particles.
    /// </summary>
    private static void BuildSound(GameRuntime runtime)
    {
        var o = new GameObject(runtime, "SoundManager");
        var sound = o.AddComponent<SoundManager>();
        // Count voices through the voice channel, the rest through the effects channel.
        sound.audioFocusClick = o.AddComponent<AudioSource>();
        sound.audioFocusClick.OutputGroup = AudioMixerCtrl.GroupFor(runtime, 2);
        // Two sources give the effects two outputs, so one sound can start while another is still
        // playing.
        sound.audioSource = [o.AddComponent<AudioSource>(), o.AddComponent<AudioSource>()];
        foreach (var output in sound.audioSource) output!.OutputGroup = AudioMixerCtrl.GroupFor(runtime, 3);
        var clips = GameSounds.For(runtime);
        AddMusic(runtime, clips);
        sound.clip_Count = clips.Count;
        sound.clip_Button = clips.Button;
        sound.clip_Strike = clips.Strike;
        // The one clip whose field is named differently from its source: Goal2 plays the cheer.
        sound.clip_Goal2 = clips.Cheer;
        sound.clip_Miss = clips.Miss;
        sound.clip_Ohh = clips.Ohh;
        sound.clip_Start = clips.Start;
        sound.clip_Explosion = clips.Explosion;
        sound.clip_BallCatch = clips.BallCatch;
        sound.clip_BallCreate = clips.BallCreate;
        sound.clip_Error = clips.Error;

        BuildEffects(runtime);
    }

    // ---- Lane effects ----

    /// <summary>Where the pin-count display hangs over a lane: in front of the masking, seen from the end of the view's travel.</summary>
    private static readonly Vector3 comboOffset = new(0f, 1.35f, headPinZ - 2.6f);

    /// <summary>The effects manager with each lane's pin-count display, particle object, explosion and pin-hit effects.</summary>
    private static EffectManager BuildEffects(GameRuntime runtime)
    {
        var o = new GameObject(runtime, "EffectManager");
        var effects = o.AddComponent<EffectManager>();
        effects.spriteNum = ArenaLooks.ComboSprites;
        // The two controllers serve both lanes. Their triggers differ, Up for the digits and UpB
        // for the picture, and must match what the effects manager sends.
        var bonus = BonusAnimator("Up", "Bonus");
        var banner = BonusAnimator("UpB", "String");

        var right = LaneEffects(o, "Effects_R", rightLaneX, bonus, banner);
        effects.imageNum_R = right.Digits;
        effects.imageString_R = right.Picture;
        effects.anim_Bonus_R = right.BonusAnim;
        effects.anim_String_R = right.StringAnim;
        effects.go_Particle_R = right.Particle;
        effects.particle_Explosion_R = right.Explosion;
        effects.particle_Goal_R = right.Goal;

        // Mirrors the block for the right lane; a member added to LaneFx has to be copied in both,
        // or one lane goes without it.
        var left = LaneEffects(o, "Effects_L", leftLaneX, bonus, banner);
        effects.imageNum_L = left.Digits;
        effects.imageString_L = left.Picture;
        effects.anim_Bonus_L = left.BonusAnim;
        effects.anim_String_L = left.StringAnim;
        effects.go_Particle_L = left.Particle;
        effects.particle_Explosion_L = left.Explosion;
        effects.particle_Goal_L = left.Goal;
        return effects;
    }

    /// <summary>
    /// Carries what LaneEffects builds back to BuildEffects, which spreads it over the manager's
    /// right or left fields. The order inside Digits (left to right) and Goal (by effect index) is
    /// part of the contract.
    /// </summary>
    private sealed record LaneFx(Image[] Digits, Image Picture, Animator BonusAnim, Animator StringAnim,
        GameObject Particle, ParticleSystem Explosion, ParticleSystem[] Goal);

    /// <summary>
    /// Builds one lane's display and particles around the given x. All positions are world
    /// coordinates assigned after parenting, so the lane object itself can stay where it was
    /// created.
    /// </summary>
    private static LaneFx LaneEffects(GameObject manager, string name, float x, AnimatorController bonus, AnimatorController banner)
    {
        var runtime = manager.Runtime;
        var lane = new GameObject(runtime, name);
        lane.Transform.SetParent(manager.Transform, false);

        // The display: a world panel with the digits in one group and the picture in another, each group animated.
        var panel = new GameObject(runtime, "Combo");
        panel.Transform.SetParent(lane.Transform, false);
        panel.Transform.Position = new Vector3(x, 0f, 0f) + comboOffset;
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(420, 140);
        // Makes the display 1.26 by 0.42 m.
        canvas.WorldUnitsPerPixel = 0.003f;

        var digitsGroup = Group(panel, "Bonus");
        var digits = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var digit = new GameObject(runtime, $"Num{i}");
            digit.Transform.SetParent(digitsGroup.Transform, false);
            // Centres at x = -90, 0 and 90 with a width of 84 leave 6 units between neighbouring
            // digits.
            digit.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(-90f + 90f * i, 0f), new Vector2(84f, 126f));
            digits[i] = Picture(digit);
        }
        var stringGroup = Group(panel, "String");
        var pictureObject = new GameObject(runtime, "Picture");
        pictureObject.Transform.SetParent(stringGroup.Transform, false);
        pictureObject.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 105f));
        var picture = Picture(pictureObject);
        // The animator has to sit on the group itself, because the timelines animate the
        // animator's own object. One on the panel above would scale digits and picture together.
        var bonusAnim = digitsGroup.AddComponent<Animator>();
        bonusAnim.Controller = bonus;
        var stringAnim = stringGroup.AddComponent<Animator>();
        stringAnim.Controller = banner;

        // Common origin of the sparkles, the blast and the first pin-hit effect: 0.2 m up and 0.4
        // m behind the head pin.
        var deck = new Vector3(x, 0.2f, headPinZ + 0.4f);

        // Sparkles over the deck while a plain ball runs among the pins.
        var sparkle = new GameObject(runtime, "Particle");
        sparkle.Transform.SetParent(lane.Transform, false);
        sparkle.Transform.Position = deck;
        // Turns the forward axis straight up, so the cone opens upwards. The blast below needs no
        // turn, since a sphere has no direction.
        sparkle.Transform.Rotation = Euler.FromDegrees(-90f, 0f, 0f);
        var sparkles = sparkle.AddComponent<ParticleSystem>();
        sparkles.Shape = ParticleShape.Cone;
        sparkles.ConeAngle = 35f;
        sparkles.ShapeRadius = 0.4f;
        sparkles.EmissionRate = 60f;
        sparkles.StartLifetime = new FloatRange(0.4f, 0.9f);
        sparkles.StartSpeed = new FloatRange(0.8f, 2f);
        sparkles.StartSize = new FloatRange(0.02f, 0.05f);
        sparkles.StartColor = new Color(0.7f, 0.9f, 1f);
        sparkles.GravityModifier = 0.4f;
        // Not reached in steady running: 60 a second living at most 0.9 s makes about 54 at once.
        sparkles.MaxParticles = 120;
        sparkle.SetActive(false);

        // The fire ball's blast: one burst of embers and flame.
        var blast = new GameObject(runtime, "Explosion");
        blast.Transform.SetParent(lane.Transform, false);
        blast.Transform.Position = deck;
        var explosion = blast.AddComponent<ParticleSystem>();
        // The blast's object stays active, so without this it would go off as the scene starts.
        explosion.PlayOnAwake = false;
        explosion.Looping = false;
        explosion.Duration = 1.2f;
        // No steady stream: the particles come from the two bursts alone. The second falls 0.12 s
        // after the first, whose particles live at least 0.5 s, so all 300 are alive together,
        // within the limit of 320.
        explosion.EmissionRate = 0f;
        explosion.Bursts.Add(new ParticleBurst(0f, 220));
        explosion.Bursts.Add(new ParticleBurst(0.12f, 80));
        explosion.Shape = ParticleShape.Sphere;
        explosion.ShapeRadius = 0.3f;
        explosion.StartLifetime = new FloatRange(0.5f, 1.3f);
        explosion.StartSpeed = new FloatRange(2f, 7f);
        explosion.StartSize = new FloatRange(0.05f, 0.16f);
        explosion.StartColor = new Color(1f, 0.55f, 0.1f);
        explosion.GravityModifier = 0.3f;
        explosion.MaxParticles = 320;

        // Pin-hit effects, played by index: chips of wood flying, then a gold shower.
        var goal = new[]
        {
            GoalBurst(lane, "Goal0", deck, 70, new Color(1f, 0.95f, 0.8f), new FloatRange(1.5f, 4f)),
            GoalBurst(lane, "Goal1", deck + new Vector3(0f, 0.8f, 0f), 120, new Color(1f, 0.8f, 0.2f), new FloatRange(0.5f, 2.5f)),
        };
        return new LaneFx(digits, picture, bonusAnim, stringAnim, sparkle, explosion, goal);
    }

    /// <summary>
    /// Hidden by alpha rather than switched off, because the animator on this object must be
    /// running to take its trigger.
    /// </summary>
    private static GameObject Group(GameObject panel, string name)
    {
        var group = new GameObject(panel.Runtime, name);
        group.Transform.SetParent(panel.Transform, false);
        group.AddComponent<UIRect>().Stretch();
        group.AddComponent<CanvasGroup>().Alpha = 0f;
        return group;
    }

    /// <summary>
    /// Starts on the blank sprite, so a pop before a sprite is chosen shows that one. It takes no
    /// raycasts, so the display does not catch touches meant for the lane.
    /// </summary>
    private static Image Picture(GameObject o)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = ArenaLooks.ComboSprites[EffectManager.Blank];
        image.PreserveProportions = true;
        image.RaycastTarget = false;
        return image;
    }

    private static ParticleSystem GoalBurst(GameObject lane, string name, Vector3 at, int count, Color color, FloatRange speed)
    {
        var o = new GameObject(lane.Runtime, name);
        o.Transform.SetParent(lane.Transform, false);
        o.Transform.Position = at;
        o.Transform.Rotation = Euler.FromDegrees(-90f, 0f, 0f);
        var burst = o.AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.Looping = false;
        burst.Duration = 0.8f;
        burst.EmissionRate = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, count));
        burst.Shape = ParticleShape.Cone;
        burst.ConeAngle = 60f;
        burst.ShapeRadius = 0.3f;
        burst.StartLifetime = new FloatRange(0.4f, 1f);
        burst.StartSpeed = speed;
        burst.StartSize = new FloatRange(0.015f, 0.04f);
        burst.StartColor = color;
        burst.GravityModifier = 1f;
        // The single burst emits exactly this many, so the limit never trims it.
        burst.MaxParticles = count;
        // Inactive until the first hit, which switches it on.
        o.SetActive(false);
        return burst;
    }

    /// <summary>
    /// The pin count's pop: on the trigger the group grows past its size, settles, holds and fades. The
    /// group path "" is the animator's own object.
    /// </summary>
    private static AnimatorController BonusAnimator(string trigger, string stateName)
    {
        // Alpha is full at 0.12 s, the scale peaks at 1.25 at 0.15 s and is back to 1 at 0.3 s.
        // The fade runs from 1.7 to 2.2 s, while the scale drifts on to 1.1.
        var up = new AnimationTimeline(2.2f)
            .Alpha("", 0f, 0f).Alpha("", 0.12f, 1f).Alpha("", 1.7f, 1f).Alpha("", 2.2f, 0f)
            .LocalScale("", 0f, new Vector3(0.3f, 0.3f, 1f))
            .LocalScale("", 0.15f, new Vector3(1.25f, 1.25f, 1f))
            .LocalScale("", 0.3f, Vector3.One)
            .LocalScale("", 2.2f, new Vector3(1.1f, 1.1f, 1f));
        var c = new AnimatorController();
        // Has no timeline: the group is already at alpha 0, from Group before the first pop and
        // from the last key after each one.
        c.AddState("Idle");
        c.AddState(stateName, up);
        // Lets a trigger that arrives during a pop restart it from the beginning, so a second roll
        // within 2.2 s gets its own pop.
        c.AddAnyStateTransition(stateName, trigger: trigger).CanTransitionToSelf = true;
        // Exit time 1 is the end of the timeline, so the fade finishes before the state is left.
        c.AddTransition(stateName, "Idle", exitTime: 1f);
        return c;
    }
}
