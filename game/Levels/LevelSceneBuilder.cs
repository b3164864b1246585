using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// Builds the game's scenes: the start scene (build index 0) and the level scenes (1 to 9). A level scene is built
/// in steps — environment, track, chest, interface, vehicles, manager, utilities — each a virtual method, so that a
/// derived builder can lay out real tracks and trucks while keeping the interface and the manager's wiring.
/// </summary>
public class LevelSceneBuilder
{
    /// <summary>Length of the placeholder track along +Z and the finish line's distance from the start.</summary>
    public const float TrackLength = 220f;
    public const float FinishDistance = 180f;

    /// <summary>Height of a truck's origin at the start: just above the road, so that it settles onto its wheels.</summary>
    public const float StartHeight = 0.1f;

    /// <summary>Where the game camera sits behind the player's truck.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 10f, -15f);

    /// <summary>Half the width of the lanes (they run from X = -6 to +6).</summary>
    public const float LaneHalfWidth = 6f;

    /// <summary>The scene most recently built (tests and derived builders look at it).</summary>
    public LevelScene? LastBuilt { get; private set; }

    /// <summary>Registers the start scene and the nine level scenes.</summary>
    public virtual void RegisterScenes()
    {
        Scenes.Register(LevelCycle.StartScene, "Start", () => BuildStartScene());
        for (int i = 1; i <= LevelCycle.SceneCount; i++)
        {
            int index = i;
            Scenes.Register(index, "Level " + index.ToString(CultureInfo.InvariantCulture), () => BuildLevelScene(index));
        }
    }

    /// <summary>The start scene: the surviving analytics object, a manager to read the level from, and the loader.</summary>
    public virtual LevelScene BuildStartScene()
    {
        var scene = new LevelScene(LevelCycle.StartScene);
        BuildEnvironment(scene);
        scene.Canvas = Canvas.Create("Canvas");
        scene.Loading = BuildLoading(scene, shownAtStart: true);
        new SceneObject("Analytics").AddComponent<Analytics>();
        new SceneObject("Services").AddComponent<Services>();
        scene.Manager = new SceneObject("Manager").AddComponent<Manager>();
        new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        LastBuilt = scene;
        return scene;
    }

    public virtual LevelScene BuildLevelScene(int buildIndex)
    {
        var scene = new LevelScene(buildIndex) { Level = LevelShownIn(buildIndex), Data = LoadLevelData(buildIndex) };
        BuildEnvironment(scene);
        BuildTrack(scene);
        BuildChest(scene);
        BuildInterface(scene);
        BuildVehicles(scene);
        BuildManager(scene);
        BuildUtilities(scene);
        LastBuilt = scene;
        return scene;
    }

    /// <summary>The data file of a level scene (levels 1 to 9 have one each).</summary>
    protected virtual LevelData? LoadLevelData(int buildIndex) => LevelFiles.LoadLevel(buildIndex);

    /// <summary>The saved level when it plays this scene, else the first level that plays it.</summary>
    protected static int LevelShownIn(int buildIndex)
    {
        int saved = new Property<int>("level", 1).Value;
        return LevelCycle.SceneOf(saved) == buildIndex ? saved : buildIndex;
    }

    /// <summary>Camera (following the player's truck, or free), the interface camera, the sun and the level's sky.</summary>
    protected virtual void BuildEnvironment(LevelScene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraOffset;
        cameraObject.Transform.Rotation = Rotation.Euler(25f, 0f, 0f);
        scene.Camera = cameraObject.AddComponent(new Camera { FieldOfView = 60f, BackgroundColor = Palette.Sky, FarClip = 400f });
        if (scene.Data != null)
        {
            SceneryBuilder.Sky(scene.Camera, scene.Data.Theme);
            scene.CameraController = cameraObject.AddComponent<CameraController>();
            CameraController.Follow = !RunOptions.FreeCamera;
            if (RunOptions.FreeCamera) cameraObject.AddComponent<MoveCamera>();
        }
        scene.UiCamera = new SceneObject("UI Camera").AddComponent(new Camera { IsInterfaceCamera = true, Depth = 10f });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f });
    }

    /// <summary>The level's ground, road, track objects, finish and props.</summary>
    protected virtual void BuildTrack(LevelScene scene)
    {
        scene.Track = new SceneObject("Track");
        LevelData level = scene.Data!;
        SceneryBuilder.Ground(scene.Track.Transform, level);
        var start = new SceneObject("Start", scene.Track.Transform);
        scene.Start = start.Transform;
        var objects = new TrackObjectBuilder(new SceneObject("Objects", scene.Track.Transform).Transform, level.Theme);
        foreach (TrackObjectSpec spec in level.Objects) objects.Build(spec);
        scene.Finish = TrackObjects.Finish(scene.Track.Transform, new Vector3(0f, 0f, level.Length));
        SceneryBuilder.Props(scene.Track.Transform, level, scene.BuildIndex * 7919);
    }

    /// <summary>The chest just past the finish, with its lid.</summary>
    protected virtual void BuildChest(LevelScene scene)
    {
        Vector3 at = (scene.Finish?.Position ?? new Vector3(0f, 0f, FinishDistance)) + new Vector3(0f, 0f, 10f);
        var chestObject = new SceneObject("Chest");
        chestObject.Transform.Position = at + new Vector3(0f, 0.6f, 0f);
        var body = new SceneObject("Chest Body", chestObject.Transform);
        body.Transform.LocalScale = new Vector3(2f, 1.2f, 1.4f);
        MeshRenderer.AddPrimitive(body, PrimitiveType.Box, Palette.ChestWood);
        var lid = new SceneObject("Chest Lid", chestObject.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.7f);
        var lidModel = new SceneObject("Chest Lid Model", lid.Transform);
        lidModel.Transform.LocalPosition = new Vector3(0f, 0.15f, -0.7f);
        lidModel.Transform.LocalScale = new Vector3(2.05f, 0.3f, 1.45f);
        MeshRenderer.AddPrimitive(lidModel, PrimitiveType.Box, Palette.Gold);
        scene.Chest = chestObject.AddComponent(new Chest { lid = lid.Transform });
    }

    /// <summary>The canvas: level and coin counters, steering wheel, steering hint, result panels and the loading screen.</summary>
    protected virtual void BuildInterface(LevelScene scene)
    {
        scene.Canvas = Canvas.Create("Canvas");
        Transform root = scene.Canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        // The HUD comes first in the canvas, so every panel built after it (and its dimmer) draws over all of it.
        Transform hud = UiFactory.Stretch("HUD", root).Transform;
        scene.Hud = hud;

        // One row at the top, centred: the level pill and the coins pill, of one height, the coin inside its pill.
        var pill = new Color(0f, 0f, 0f, 0.32f);
        UiImage levelPill = UiFactory.Image("Level Badge", hud, top, new Vector2(-81f, -56f), new Vector2(200f, 60f), pill);
        levelPill.CornerRadius = 30f;
        scene.LevelLabel = UiFactory.Text("Level Label", hud, string.Format(CultureInfo.CurrentCulture, GameTexts.Get(GameTexts.Level), scene.Level.ToString(Formats.N0, CultureInfo.CurrentCulture)),
            top, new Vector2(-81f, -56f), new Vector2(200f, 60f), 34f, Color.White);

        UiImage coinsPill = UiFactory.Image("Coins Badge", hud, top, new Vector2(106f, -56f), new Vector2(150f, 60f), pill);
        coinsPill.CornerRadius = 30f;
        UiImage coinIcon = UiFactory.Image("Coin Icon", hud, top, new Vector2(59f, -56f), new Vector2(42f, 42f), Palette.Gold, ImageShape.Circle);
        coinIcon.OutlineColor = new Color(0.85f, 0.55f, 0.05f);
        coinIcon.OutlineWidth = 4f;
        scene.CoinIcon = coinIcon.Transform;
        scene.CoinsLabel = UiFactory.Text("Coins Label", hud, "0", top, new Vector2(124f, -56f), new Vector2(92f, 60f), 32f, Color.White);

        // A steering wheel: a dark rim, three spokes to a hub, and a red mark at the top that shows the turn.
        var rimColour = new Color(0.13f, 0.13f, 0.16f, 0.92f);
        var spokeColour = new Color(0.78f, 0.78f, 0.84f);
        UiImage wheel = UiFactory.Image("Steering", hud, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(124f, 124f), new Color(0f, 0f, 0f, 0.18f), ImageShape.Circle);
        wheel.OutlineColor = rimColour;
        wheel.OutlineWidth = 15f;
        UiFactory.Image("Steering Spoke", wheel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(100f, 14f), spokeColour);
        UiFactory.Image("Steering Spoke Down", wheel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -24f), new Vector2(14f, 50f), spokeColour);
        UiFactory.Image("Steering Hub", wheel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38f, 38f), rimColour, ImageShape.Circle);
        UiFactory.Image("Steering Top", wheel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 55f), new Vector2(16f, 15f), Palette.Lose);
        scene.Steering = wheel.Transform;

        scene.Tutorial = BuildTutorial(root);
        if (scene.Data != null) scene.LevelCard = BuildLevelCard(root, scene.Level, scene.Data.Name);
        // The place taken, read over the completed panel's dimmer above its title: one result, the level completed
        // in first or second place.
        scene.Result = UiFactory.Panel<Panel>("Result", root, shownAtStart: false, covering: false);
        UiRect? resultRect = scene.Result.SceneObject.GetComponent<UiRect>();
        if (resultRect != null)
        {
            resultRect.AnchorMin = new Vector2(0f, 0.76f);
            resultRect.AnchorMax = new Vector2(1f, 0.84f);
        }
        scene.Result.SceneObject.AddComponent(new UiText { Text = string.Empty, FontSize = 60f, Bold = true, Color = Palette.Gold, OutlineColor = new Color(0f, 0f, 0f, 0.45f) });

        var lifted = new List<UiRect> { wheel.GetComponent<UiRect>()!, scene.Tutorial.BottomGroup! };
        scene.LevelCompleted = BuildCompletedPanel(root, lifted);
        scene.LevelFailed = BuildFailedPanel(root, lifted, out UiText reason, out UiText progress, out UiImage progressBar);
        scene.FailReasonLabel = reason;
        scene.FailProgressLabel = progress;
        scene.FailProgressBar = progressBar;
        // The race result reads over the completed and failed panels' dimmers; the crash's flash and the finish's
        // confetti go in front of everything.
        scene.Result.Transform.SetAsLastSibling();
        scene.CrashEffects = CrashEffects.Build(root);
        SceneObject confetti = UiFactory.Stretch("Confetti", root);
        scene.Confetti = ConfettiShower.Build(confetti.Transform);
        scene.Canvas.AddComponent(new BannerInset { lifted = lifted });
        scene.Loading = BuildLoading(scene, shownAtStart: false);
    }

    /// <summary>The card that names the level at its start: "LEVEL 2 · MIND THE WATER".</summary>
    protected static LevelCard BuildLevelCard(Transform root, int level, string name)
    {
        LevelCard card = UiFactory.Panel<LevelCard>("Level Card", root, shownAtStart: true, covering: false);
        card.duration = 0.3f;
        UiImage back = UiFactory.Image("Level Card Back", card.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(500f, 64f), new Color(0.08f, 0.1f, 0.2f, 0.78f));
        back.CornerRadius = 20f;
        CultureInfo language = Quorvin.Privacy.SystemLocaleProvider.CultureInfo;
        string number = string.Format(CultureInfo.CurrentCulture, GameTexts.Get(GameTexts.Level), level.ToString(Formats.N0, CultureInfo.CurrentCulture));
        string text = number + " \u00B7 " + GameTexts.Get(name ?? string.Empty).ToUpper(language);
        UiText label = UiFactory.Text("Level Card Label", back.Transform, text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 64f), 30f, Color.White);
        // A long name in a long language gets smaller type rather than running off the card.
        UiFactory.Fit(label, 470f);
        return card;
    }

    /// <summary>The steering hint (a hand sweeping along a track bar) and the row of five level markers.</summary>
    protected static Tutorial BuildTutorial(Transform root)
    {
        Tutorial tutorial = UiFactory.Panel<Tutorial>("Tutorial", root, shownAtStart: true, covering: false);
        Transform t = tutorial.Transform;
        var bottom = new Vector2(0.5f, 0f);
        // The hint's lower part is one group, raised over a banner with the steering wheel.
        UiRect group = UiFactory.Rect("Tutorial Steering Hint", t, bottom, Vector2.Zero, new Vector2(540f, 400f), new Vector2(0.5f, 0f)).GetComponent<UiRect>()!;
        tutorial.BottomGroup = group;
        Transform g = group.Transform;
        tutorial.hint = UiFactory.Fit(UiFactory.Text("Tutorial Hint", g, GameTexts.Get(GameTexts.Steer), bottom, new Vector2(0f, 272f), new Vector2(520f, 60f), 32f, Color.White), 510f).SceneObject;
        UiFactory.Image("Tutorial Track", g, bottom, new Vector2(0f, 212f), new Vector2(340f, 14f), new Color(1f, 1f, 1f, 0.45f));
        // A pointing hand: the fingertip on the bar, the finger, the palm and the thumb below it.
        var skin = new Color(1f, 0.86f, 0.72f);
        var ink = new Color(0.35f, 0.22f, 0.15f);
        UiImage hand = UiFactory.Image("Tutorial Hand", g, bottom, new Vector2(0f, 212f), new Vector2(34f, 34f), new Color(1f, 1f, 1f, 0.35f), ImageShape.Circle);
        UiImage finger = UiFactory.Image("Tutorial Finger", hand.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -22f), new Vector2(20f, 52f), skin);
        finger.CornerRadius = 10f;
        finger.OutlineColor = ink;
        finger.OutlineWidth = 2.5f;
        UiImage palm = UiFactory.Image("Tutorial Palm", hand.Transform, new Vector2(0.5f, 0.5f), new Vector2(8f, -62f), new Vector2(52f, 46f), skin);
        palm.CornerRadius = 16f;
        palm.OutlineColor = ink;
        palm.OutlineWidth = 2.5f;
        UiImage thumb = UiFactory.Image("Tutorial Thumb", hand.Transform, new Vector2(0.5f, 0.5f), new Vector2(-20f, -58f), new Vector2(16f, 30f), skin);
        thumb.CornerRadius = 8f;
        thumb.OutlineColor = ink;
        thumb.OutlineWidth = 2.5f;

        var markers = new List<Transform>();
        var top = new Vector2(0.5f, 1f);
        for (int k = 0; k < Tutorial.GroupSize; k++)
        {
            float x = (k - 2) * 84f;
            if (k > 0) UiFactory.Image("Level Link " + k.ToString(CultureInfo.InvariantCulture), t, top, new Vector2(x - 42f, -134f), new Vector2(40f, 8f), new Color(1f, 1f, 1f, 0.6f));
            SceneObject markerObject = UiFactory.Rect("Level Marker " + k.ToString(CultureInfo.InvariantCulture), t, top, new Vector2(x, -134f), new Vector2(48f, 48f));
            markerObject.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.9f), Shape = ImageShape.Circle, RaycastTarget = false });
            Transform marker = markerObject.Transform;
            // Children 0 to 3: current, completed, number, ring.
            UiFactory.Image("Current", marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f), new Color(1f, 0.75f, 0.1f), ImageShape.Circle);
            UiFactory.Image("Completed", marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f), Palette.Win, ImageShape.Circle);
            UiText label = UiFactory.Text("Number", marker, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), 26f, new Color(0.15f, 0.2f, 0.35f));
            label.OutlineColor = Color.Clear;
            SceneObject orbit = UiFactory.Rect("Ring", marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f));
            UiFactory.Image("Ring Gem", orbit.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(18f, 18f), Palette.Gold, ImageShape.Circle);
            UiImage line = UiFactory.Image("Ring Line", orbit.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f), Color.Clear, ImageShape.Circle);
            line.OutlineColor = Palette.Gold;
            line.OutlineWidth = 4f;
            markers.Add(marker);
        }
        tutorial.levelParents = markers;
        tutorial.hand = hand.SceneObject.GetComponent<UiRect>();
        tutorial.left = -150f;
        tutorial.right = 150f;
        return tutorial;
    }

    private static readonly Color CardColor = new(0.1f, 0.13f, 0.22f, 0.94f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>
    /// The completed panel: the title and a card with the run's coins (pick-ups, delivery bonus) counting into the
    /// balance slide up after the celebration; below them the way on. With the demonstration ads the x3 offer is the
    /// big button and "no thanks" the small one under it, with the cross-promotion square lower still.
    /// </summary>
    protected static Panel BuildCompletedPanel(Transform root, List<UiRect> lifted)
    {
        ArgumentNullException.ThrowIfNull(lifted);
        Panel panel = UiFactory.Panel<Panel>("Level Completed", root, shownAtStart: false, covering: true, background: Palette.Dim);
        var centre = new Vector2(0.5f, 0.5f);
        UiRect content = UiFactory.Rect("Level Completed Content", panel.Transform, centre, Vector2.Zero, new Vector2(540f, 960f)).GetComponent<UiRect>()!;
        Transform c = content.Transform;
        UiFactory.Fit(UiFactory.Text("Level Completed Title", c, GameTexts.Get(GameTexts.LevelCompleted), centre, new Vector2(0f, 205f), new Vector2(520f, 70f), 48f, Palette.Win), 500f);

        UiImage card = UiFactory.Image("Level Completed Card", c, centre, new Vector2(0f, 75f), new Vector2(420f, 170f), CardColor);
        card.CornerRadius = 24f;
        Transform k = card.Transform;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        UiText Row(string name, string caption, float y, float size, Color colour, out UiText value)
        {
            UiText label = UiFactory.Text(name, k, caption, left, new Vector2(150f, y), new Vector2(260f, 44f), size, RowColor);
            label.Alignment = TextAlignment.MiddleLeft;
            value = UiFactory.Text(name + " Value", k, "+0", right, new Vector2(-80f, y), new Vector2(130f, 44f), size, colour);
            value.Alignment = TextAlignment.MiddleRight;
            return label;
        }
        Row("Pickups", GameTexts.Get(GameTexts.Pickups), 50f, 28f, Palette.Gold, out UiText pickups);
        Row("Delivery Bonus", GameTexts.Get(GameTexts.DeliveryBonus), 14f, 28f, Palette.Gold, out UiText bonus);
        UiFactory.Image("Level Completed Rule", k, centre, new Vector2(0f, -14f), new Vector2(380f, 3f), new Color(1f, 1f, 1f, 0.3f), ImageShape.Rectangle);
        UiImage coin = UiFactory.Image("Balance Coin", k, centre, new Vector2(-70f, -48f), new Vector2(44f, 44f), Palette.Gold, ImageShape.Circle);
        coin.OutlineColor = new Color(0.85f, 0.55f, 0.05f);
        coin.OutlineWidth = 4f;
        UiText balance = UiFactory.Text("Balance", k, "0", centre, new Vector2(40f, -48f), new Vector2(180f, 50f), 42f, Color.White);
        balance.Alignment = TextAlignment.MiddleLeft;
        panel.SceneObject.AddComponent(new EarnedSummary { panel = panel, pickupsLabel = pickups, bonusLabel = bonus, balanceLabel = balance });

        // The way on, raised over a banner.
        UiRect bottom = UiFactory.Rect("Level Completed Buttons", c, centre, Vector2.Zero, new Vector2(540f, 960f)).GetComponent<UiRect>()!;
        lifted.Add(bottom);
        Transform b = bottom.Transform;
        if (RunOptions.DemoAds)
        {
            SceneObject reward = UiFactory.Button("Level Completed Reward Button", b, GameTexts.Get(GameTexts.TripleCoins), centre, new Vector2(0f, -120f), new Vector2(320f, 90f), Palette.Gold);
            SceneObject next = UiFactory.Button("Level Completed Button", b, GameTexts.Get(GameTexts.NoThanks), centre, new Vector2(0f, -210f), new Vector2(220f, 56f), new Color(1f, 1f, 1f, 0.16f));
            next.AddComponent(new LevelButton { delta = 1 });
            reward.AddComponent(new RewardButton { next = next.GetComponent<UiRect>() });
            // Below the small button, clear of it: over a button it took the player's tap.
            EmbeddedSquareSlot.AddTo(b, new Vector2(0f, -345f), 170f);
        }
        else
        {
            SceneObject next = UiFactory.Button("Level Completed Button", b, GameTexts.Get(GameTexts.Next), centre, new Vector2(0f, -150f), new Vector2(280f, 96f), Palette.Win);
            next.AddComponent(new LevelButton { delta = 1 });
        }
        panel.SceneObject.AddComponent(new SlideIn { panel = panel, content = content });
        return panel;
    }

    /// <summary>
    /// The failed panel: the title, why, how far the player got with a bar, and RETRY; a tap anywhere on it retries.
    /// </summary>
    protected static Panel BuildFailedPanel(Transform root, List<UiRect> lifted, out UiText reason, out UiText progress, out UiImage progressBar)
    {
        ArgumentNullException.ThrowIfNull(lifted);
        Panel panel = UiFactory.Panel<Panel>("Level Failed", root, shownAtStart: false, covering: true, background: Palette.Dim);
        // The dimmer is a button too: a tap anywhere that is not RETRY itself retries as well.
        panel.SceneObject.AddComponent<UiButton>();
        panel.SceneObject.AddComponent(new LevelButton { delta = 0 });
        var centre = new Vector2(0.5f, 0.5f);
        UiRect content = UiFactory.Rect("Level Failed Content", panel.Transform, centre, Vector2.Zero, new Vector2(540f, 960f)).GetComponent<UiRect>()!;
        Transform c = content.Transform;
        UiFactory.Fit(UiFactory.Text("Level Failed Title", c, GameTexts.Get(GameTexts.LevelFailed), centre, new Vector2(0f, 170f), new Vector2(520f, 80f), 54f, Palette.Lose), 500f);
        reason = UiFactory.Text("Level Failed Reason", c, string.Empty, centre, new Vector2(0f, 105f), new Vector2(520f, 50f), 30f, Color.White);
        UiImage back = UiFactory.Image("Level Failed Progress Back", c, centre, new Vector2(0f, 10f), new Vector2(340f, 22f), new Color(1f, 1f, 1f, 0.25f));
        back.CornerRadius = 11f;
        progressBar = UiFactory.Image("Level Failed Progress Bar", c, centre, new Vector2(0f, 10f), new Vector2(340f, 22f), Palette.Gold);
        progressBar.CornerRadius = 11f;
        progressBar.FillMethod = FillMethod.Horizontal;
        progressBar.FillAmount = 0f;
        progress = UiFactory.Text("Level Failed Progress", c, string.Empty, centre, new Vector2(0f, -36f), new Vector2(520f, 50f), 34f, Palette.Gold);

        UiRect bottom = UiFactory.Rect("Level Failed Buttons", c, centre, Vector2.Zero, new Vector2(540f, 960f)).GetComponent<UiRect>()!;
        lifted.Add(bottom);
        SceneObject retry = UiFactory.Button("Level Failed Button", bottom.Transform, GameTexts.Get(GameTexts.Retry), centre, new Vector2(0f, -170f), new Vector2(280f, 96f), Palette.Lose);
        retry.AddComponent(new LevelButton { delta = 0 });
        UiText hint = UiFactory.Text("Level Failed Tap Hint", bottom.Transform, GameTexts.Get(GameTexts.TapToRetry), centre, new Vector2(0f, -250f), new Vector2(520f, 40f), 24f, new Color(1f, 1f, 1f, 0.75f));
        hint.OutlineColor = Color.Clear;
        panel.SceneObject.AddComponent(new SlideIn { panel = panel, content = content, distance = 300f });
        return panel;
    }

    /// <summary>The loading screen with its bar.</summary>
    protected static Loading BuildLoading(LevelScene scene, bool shownAtStart)
    {
        SceneObject obj = UiFactory.Stretch("Loading", scene.Canvas.Transform);
        obj.AddComponent<TransparencyGroup>();
        obj.AddComponent(new UiImage { Color = new Color(0.12f, 0.16f, 0.3f) });
        var centre = new Vector2(0.5f, 0.5f);
        UiFactory.Text("Loading Title", obj.Transform, "CARGO DASH", centre, new Vector2(0f, 120f), new Vector2(520f, 90f), 60f, Palette.Gold);
        UiFactory.Image("Loading Bar Back", obj.Transform, centre, new Vector2(0f, -60f), new Vector2(360f, 28f), new Color(1f, 1f, 1f, 0.2f));
        UiImage bar = UiFactory.Image("Loading Bar", obj.Transform, centre, new Vector2(0f, -60f), new Vector2(360f, 28f), Palette.Gold);
        bar.FillMethod = FillMethod.Horizontal;
        return obj.AddComponent(new Loading { bar = bar, enabledOnActivation = shownAtStart, covering = true });
    }

    /// <summary>
    /// The player's truck in its two forms, the opponent replaying its timeline, the coin pool, the skid marks and
    /// the run's watcher. The player's truck replays a timeline under autoplay or a replay file, and records under a
    /// record file.
    /// </summary>
    protected virtual void BuildVehicles(LevelScene scene)
    {
        LevelData level = scene.Data!;
        TruckSpec p = level.Player;
        InputRecord? replay = PlayerTimeline(scene.BuildIndex);
        VehicleChanger changer = TruckFactory.BuildPair("Player Truck", new Vector3(p.X, StartHeight, 0f), PaintOf(p), player: true,
            p.MaxSpeed, replay, p.CratesCount, new CameraSetup { delta = CameraOffset, smoothTime = 0.12f });
        scene.VehicleChanger = changer;

        InputRecord? record = RunOptions.RecordPath != null ? new SceneObject("Player Record").AddComponent<InputRecord>() : null;
        foreach (Vehicle unit in changer.units) unit.save = record;

        // The opponent never changes form (crates and drop-off spots switch the player's truck), so it is one truck.
        TruckSpec o = level.Opponent;
        TruckForm form = o.CratesCount > 0 ? TruckForm.Loaded : TruckForm.Empty;
        Vehicle opponent = TruckFactory.Build("Opponent Truck", null, new Vector3(o.X, StartHeight, 0f), form, PaintOf(o), player: false, o.MaxSpeed, o.CratesCount);
        opponent.load = opponent.SceneObject.AddComponent(new InputRecord { timeline = LevelFiles.LoadOpponent(scene.BuildIndex) });
        scene.Opponent = opponent;

        BuildEffects(scene, CoinPopCurve);
        scene.Runner = new SceneObject("Level Runner").AddComponent(new RunReporter
        {
            level = scene.Level,
            player = changer,
            opponent = opponent,
            record = record,
            finishZ = level.Length,
        });
        scene.Runner.SceneObject.AddComponent(new EngineHum { changer = changer });
        scene.Race = BuildRaceProgress(scene, changer, opponent, level.Length, PaintOf(level.Player).Cab, PaintOf(o).Cab);
    }

    /// <summary>The race bar under the level row: a dot per truck from start to finish, and the player's place.</summary>
    protected static RaceProgress BuildRaceProgress(LevelScene scene, VehicleChanger player, Vehicle opponent, float finishZ, Color playerColor, Color opponentColor)
    {
        Transform root = scene.Hud ?? scene.Canvas.Transform;
        var top = new Vector2(0.5f, 1f);
        UiImage bar = UiFactory.Image("Race Bar", root, top, new Vector2(24f, -196f), new Vector2(300f, 10f), new Color(1f, 1f, 1f, 0.5f));
        UiImage flag = UiFactory.Image("Race Finish", bar.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(8f, 26f), Color.White);
        flag.Shape = ImageShape.Rectangle;
        UiImage rival = UiFactory.Image("Race Rival", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(-150f, 0f), new Vector2(22f, 22f), opponentColor, ImageShape.Circle);
        rival.OutlineColor = Color.White;
        rival.OutlineWidth = 3f;
        UiImage you = UiFactory.Image("Race You", bar.Transform, new Vector2(0.5f, 0.5f), new Vector2(-150f, 0f), new Vector2(26f, 26f), playerColor, ImageShape.Circle);
        you.OutlineColor = Color.White;
        you.OutlineWidth = 3f;
        UiImage back = UiFactory.Image("Race Place", root, top, new Vector2(-176f, -196f), new Vector2(70f, 40f), RaceProgress.Ahead);
        back.CornerRadius = 14f;
        UiText badge = UiFactory.Text("Race Place Label", back.Transform, RaceProgress.First, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 40f), 26f, Color.White);
        return scene.Runner!.SceneObject.AddComponent(new RaceProgress
        {
            player = player,
            opponent = opponent,
            finishZ = finishZ,
            bar = bar.GetComponent<UiRect>(),
            playerDot = you.GetComponent<UiRect>(),
            opponentDot = rival.GetComponent<UiRect>(),
            badge = badge,
            badgeBack = back,
        });
    }

    /// <summary>A truck's paint from its level colour: the colour on the cab, a light tint of it on the trim.</summary>
    protected static TruckPaint PaintOf(TruckSpec truck)
    {
        Color cab = Palette.Hex(truck.Color);
        return new TruckPaint(cab, Palette.Shade(cab, 0.7f));
    }

    /// <summary>The timeline the player's truck replays: a replay file, the level's solution under autoplay, or none.</summary>
    protected static InputRecord? PlayerTimeline(int buildIndex)
    {
        List<InputData>? timeline = null;
        if (RunOptions.ReplayPath is string path)
            timeline = LevelFiles.ParseTimeline(File.ReadAllText(path), Path.GetFileName(path));
        else if (RunOptions.Autoplay)
            timeline = LevelFiles.LoadSolution(buildIndex);
        return timeline == null ? null : new SceneObject("Player Replay").AddComponent(new InputRecord { timeline = timeline });
    }

    /// <summary>
    /// The 3D coin the pool flies to the counter: a lit gold rim round a paler raised face, both dissolve materials
    /// that fade by their cutoff. The rim is shaded as the coin turns and outlines each coin where a shower of them
    /// overlaps. It ends its flight a few metres in front of the camera, so it is small enough there to match the
    /// counter's icon.
    /// </summary>
    /// <summary>The flying coins' scale over their first third of a second: up past full size, then settle.</summary>
    public static AnimationCurve CoinPopCurve => new(new AnimationCurve.Key(0f, 0f), new AnimationCurve.Key(0.6f, 1.3f), new AnimationCurve.Key(1f, 1f));

    /// <summary>The scene's one skid-mark mesh and its coin pool flying to the counter.</summary>
    public static void BuildEffects(LevelScene scene, AnimationCurve? popCurve = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        scene.CoinPool = new SceneObject("Coin Pool").AddComponent(new CoinPool
        {
            itemTemplate = CoinTemplate,
            target = scene.CoinIcon!,
            gameCamera = scene.Camera!,
            uiCamera = scene.UiCamera!,
            popCurve = popCurve ?? AnimationCurve.Constant(1f),
            size = 60,
        });
    }

    public static readonly Prefab CoinTemplate = new("Coin", static parent =>
    {
        var coin = new SceneObject("Flying Coin", parent);
        SceneObject disc = ModelParts.Solid("Disc", coin.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.06f, 0.42f), Palette.FlyingCoinRim, "Custom/Dissolve");
        disc.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        disc.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat(ShaderProperty.Cutoff, 1f);
        // Unlit, so the face stays bright against the shaded rim whichever way the coin has turned.
        SceneObject face = ModelParts.Solid("Face", coin.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.28f, 0.075f, 0.28f), Palette.CoinFace, "Custom/Dissolve");
        face.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        Material material = face.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.EnableKeyword(MaterialStyle.UnlitKeyword);
        material.SetFloat(ShaderProperty.Cutoff, 1f);
        return coin;
    });

    /// <summary>The manager with every reference the scene gives it.</summary>
    protected virtual void BuildManager(LevelScene scene)
    {
        // The track (and its gate) is built after the camera.
        if (scene.CameraController != null) scene.CameraController.finishLine = scene.Finish;
        scene.Manager = new SceneObject("Manager").AddComponent(new Manager
        {
            steering = scene.Steering,
            coinsLabel = scene.CoinsLabel,
            levelCompleted = scene.LevelCompleted!,
            levelFailed = scene.LevelFailed!,
            result = scene.Result,
            chest = scene.Chest!,
            tutorial = scene.Tutorial!,
            vehicleChanger = scene.VehicleChanger,
            failReasonLabel = scene.FailReasonLabel,
            confetti = scene.Confetti,
        });
        if (scene.LevelFailed != null && scene.FailProgressLabel != null)
            scene.LevelFailed.SceneObject.AddComponent(new FailedSummary
            {
                panel = scene.LevelFailed,
                startZ = scene.Start?.Position.Z ?? 0f,
                finishZ = scene.Finish?.Position.Z ?? scene.Data?.Length ?? 0f,
                label = scene.FailProgressLabel,
                bar = scene.FailProgressBar,
            });
    }

    /// <summary>The screenshot writer on the game camera.</summary>
    protected virtual void BuildUtilities(LevelScene scene)
    {
        new SceneObject("Screenshot").AddComponent(new Screenshot { camera = scene.Camera });
        new SceneObject(PauseMenu.ObjectName).AddComponent<PauseMenu>();
    }
}
