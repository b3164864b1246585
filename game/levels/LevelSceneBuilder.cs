/*
 * Turns a build index into a populated LevelScene, handing that one object from step to step: a
 * step creates scene objects and stores on it the references that later steps read. RegisterScenes
 * gives Scenes a building delegate per index, so a scene is built when its delegate is called. The
 * order in BuildLevelScene matters: the chest is placed from the finish that the track step
 * stores, and the manager step copies references gathered before it. The start scene takes a
 * shorter path, with environment, canvas, loading screen and a few service objects, and has no
 * track or vehicles.
 */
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
    public static readonly Color Sky = new(0.55f, 0.8f, 0.98f);
    public static readonly Color Road = new(0.36f, 0.38f, 0.42f);
    public static readonly Color Grass = new(0.45f, 0.78f, 0.36f);
    public static readonly Color Win = new(0.2f, 0.8f, 0.3f);
    /// <summary>
    /// Also colours the finish banner and the mark on the steering wheel, so a change here reaches
    /// beyond the failure panel.
    /// </summary>
    public static readonly Color Lose = new(0.92f, 0.25f, 0.22f);
    public static readonly Color Gold = new(1f, 0.8f, 0.15f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    /// <summary>Length of the placeholder track along +Z and the finish line's distance from the start.</summary>
    public const float TrackLength = 220f;
    /// <summary>
    /// Must stay well inside the road, which runs from Z = -10 to 210: the finish is at 180 and the
    /// chest 10 m further on, at 190.
    /// </summary>
    public const float FinishDistance = 180f;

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
            // Copies the counter for the lambda to capture. A for loop has one variable shared by
            // all its passes, so capturing i would give each delegate the value left after the
            // loop, SceneCount + 1.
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
        // Needs the canvas created just above as its parent. Here the screen is shown from the
        // start, while BuildInterface creates it hidden.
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
        var scene = new LevelScene(buildIndex) { Level = LevelShownIn(buildIndex) };
        BuildEnvironment(scene);
        BuildTrack(scene);
        BuildChest(scene);
        BuildInterface(scene);
        // Comes before BuildManager so that a derived builder can store a VehicleChanger on the
        // scene in time for the manager to receive it.
        BuildVehicles(scene);
        BuildManager(scene);
        BuildUtilities(scene);
        // Set once all the steps have finished, so code running inside a step still sees the
        // previously built scene, or null during the first build.
        LastBuilt = scene;
        return scene;
    }

    /// <summary>The saved level when it plays this scene, else the first level that plays it.</summary>
    protected static int LevelShownIn(int buildIndex)
    {
        int saved = new Property<int>("level", 1).Value;
        // Compares scenes, not levels, because several levels can share a scene. If SceneOf maps
        // level 12 to scene 3, a saved 12 gives 12 when scene 3 is built, while building scene 4
        // gives 4, its own index.
        return LevelCycle.SceneOf(saved) == buildIndex ? saved : buildIndex;
    }

    /// <summary>Camera and sun.</summary>
    protected virtual void BuildEnvironment(LevelScene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 9f, -11f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 8f));
        scene.Camera = cameraObject.AddComponent(new Camera { FieldOfView = 60f, BackgroundColor = Sky });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f });
    }

    /// <summary>A flat road from the start to past the finish, and the finish line. Level builders replace it.</summary>
    protected virtual void BuildTrack(LevelScene scene)
    {
        scene.Track = new SceneObject("Track");
        var grass = new SceneObject("Grass", scene.Track.Transform);
        // The grass is centred at Z = 90 and is 280 m long, so it covers -50 to 230 and reaches
        // past both ends of the road. Its top lies at Y = -0.1, below the road's top at 0, so the
        // two surfaces do not flicker into each other.
        grass.Transform.LocalPosition = new Vector3(0f, -0.6f, TrackLength * 0.5f - 20f);
        grass.Transform.LocalScale = new Vector3(80f, 1f, TrackLength + 60f);
        MeshRenderer.AddPrimitive(grass, PrimitiveType.Box, Grass);

        var road = new SceneObject("Road", scene.Track.Transform);
        road.Transform.LocalPosition = new Vector3(0f, -0.5f, TrackLength * 0.5f - 10f);
        road.Transform.LocalScale = new Vector3(LaneHalfWidth * 2f + 2f, 1f, TrackLength);
        MeshRenderer.AddPrimitive(road, PrimitiveType.Box, Road);

        var start = new SceneObject("Start", scene.Track.Transform);
        scene.Start = start.Transform;

        var finish = new SceneObject("Finish", scene.Track.Transform);
        finish.Transform.LocalPosition = new Vector3(0f, 0f, FinishDistance);
        scene.Finish = finish.Transform;
        for (int i = 0; i < 8; i++)
        {
            var tile = new SceneObject("Finish Tile " + i.ToString(CultureInfo.InvariantCulture), finish.Transform);
            float width = (LaneHalfWidth * 2f + 2f) / 8f;
            // Eight tiles share the 14 m of road, 1.75 m each. The half added to i gives a tile's
            // centre: the first sits at -7 + 0.875 = -6.125 and the last at 6.125.
            tile.Transform.LocalPosition = new Vector3(-LaneHalfWidth - 1f + width * (i + 0.5f), 0.01f, 0f);
            tile.Transform.LocalScale = new Vector3(width, 0.02f, 1.5f);
            MeshRenderer.AddPrimitive(tile, PrimitiveType.Box, i % 2 == 0 ? Color.White : Color.Black);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new SceneObject(side < 0 ? "Finish Post Left" : "Finish Post Right", finish.Transform);
            post.Transform.LocalPosition = new Vector3(side * (LaneHalfWidth + 1.5f), 2.5f, 0f);
            post.Transform.LocalScale = new Vector3(0.4f, 5f, 0.4f);
            MeshRenderer.AddPrimitive(post, PrimitiveType.Box, Color.White);
        }
        var banner = new SceneObject("Finish Banner", finish.Transform);
        banner.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        // Spans both posts to their outer faces: they stand at X = ±7.5 and are 0.4 wide, so they
        // end at ±7.7, which makes 15.4.
        banner.Transform.LocalScale = new Vector3(LaneHalfWidth * 2f + 3.4f, 1f, 0.3f);
        MeshRenderer.AddPrimitive(banner, PrimitiveType.Box, Lose);
    }

    /// <summary>The chest just past the finish, with its lid.</summary>
    protected virtual void BuildChest(LevelScene scene)
    {
        // If a derived track step leaves Finish null, the chest is placed as if the finish were at
        // FinishDistance. With the flat track both ways give Z = 180 + 10 = 190.
        Vector3 at = (scene.Finish?.Position ?? new Vector3(0f, 0f, FinishDistance)) + new Vector3(0f, 0f, 10f);
        var chestObject = new SceneObject("Chest");
        chestObject.Transform.Position = at + new Vector3(0f, 0.6f, 0f);
        var body = new SceneObject("Chest Body", chestObject.Transform);
        body.Transform.LocalScale = new Vector3(2f, 1.2f, 1.4f);
        MeshRenderer.AddPrimitive(body, PrimitiveType.Box, new Color(0.6f, 0.35f, 0.15f));
        var lid = new SceneObject("Chest Lid", chestObject.Transform);
        // The lid object is an empty hinge on the top back edge of the body, and its model is
        // shifted forward by the same 0.7. Turning the hinge therefore swings the lid about that
        // edge instead of spinning it about its middle.
        lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.7f);
        var lidModel = new SceneObject("Chest Lid Model", lid.Transform);
        lidModel.Transform.LocalPosition = new Vector3(0f, 0.15f, -0.7f);
        lidModel.Transform.LocalScale = new Vector3(2.05f, 0.3f, 1.45f);
        MeshRenderer.AddPrimitive(lidModel, PrimitiveType.Box, Gold);
        scene.Chest = chestObject.AddComponent(new Chest { lid = lid.Transform });
    }

    /// <summary>The canvas: level and coin counters, steering wheel, steering hint, result panels and the loading screen.</summary>
    protected virtual void BuildInterface(LevelScene scene)
    {
        scene.Canvas = Canvas.Create("Canvas");
        Transform root = scene.Canvas.Transform;
        var top = new Vector2(0.5f, 1f);

        UiFactory.Image("Level Badge", root, top, new Vector2(0f, -56f), new Vector2(220f, 64f), new Color(0f, 0f, 0f, 0.3f));
        scene.LevelLabel = UiFactory.Text("Level Label", root, "LEVEL " + scene.Level.ToString(Formats.N0, CultureInfo.CurrentCulture),
            top, new Vector2(0f, -56f), new Vector2(220f, 64f), 34f, Color.White);

        var topRight = new Vector2(1f, 1f);
        UiFactory.Image("Coins Badge", root, topRight, new Vector2(-100f, -56f), new Vector2(160f, 56f), new Color(0f, 0f, 0f, 0.3f));
        UiFactory.Image("Coin Icon", root, topRight, new Vector2(-158f, -56f), new Vector2(44f, 44f), Gold, ImageShape.Circle);
        scene.CoinsLabel = UiFactory.Text("Coins Label", root, "0", topRight, new Vector2(-84f, -56f), new Vector2(110f, 56f), 32f, Color.White);

        UiImage wheel = UiFactory.Image("Steering", root, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(130f, 130f), new Color(0.15f, 0.15f, 0.18f, 0.85f), ImageShape.Circle);
        // The spoke and the mark are children of the wheel, so they turn with it when the steering
        // transform is rotated; a plain disc would show no rotation.
        UiFactory.Image("Steering Spoke", wheel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 16f), new Color(0.85f, 0.85f, 0.9f));
        UiFactory.Image("Steering Top", wheel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 46f), new Vector2(16f, 36f), Lose);
        scene.Steering = wheel.Transform;

        scene.Tutorial = UiFactory.Panel<Tutorial>("Tutorial", root, shownAtStart: true, covering: false);
        UiFactory.Text("Tutorial Hint", scene.Tutorial.Transform, "HOLD AND SWIPE TO STEER", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(500f, 60f), 30f, Color.White);
        UiFactory.Image("Tutorial Hand", scene.Tutorial.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(56f, 56f), Color.White, ImageShape.Circle);

        scene.Result = UiFactory.Panel<Panel>("Result", root, shownAtStart: false, covering: false);
        // Squeezes the result text into a band across the full width, from 70 to 80 % of the
        // parent's height, so the rest of the view stays free.
        UiRect? resultRect = scene.Result.SceneObject.GetComponent<UiRect>();
        if (resultRect != null)
        {
            resultRect.AnchorMin = new Vector2(0f, 0.7f);
            resultRect.AnchorMax = new Vector2(1f, 0.8f);
        }
        scene.Result.SceneObject.AddComponent(new UiText { Text = string.Empty, FontSize = 64f, Bold = true, Color = Win, OutlineColor = new Color(0f, 0f, 0f, 0.4f) });

        // The last argument is the level step that the button carries: 1 for NEXT, and 0 for
        // RETRY, which stays on the same level.
        scene.LevelCompleted = BuildResultPanel(root, "Level Completed", "LEVEL COMPLETED", Win, "NEXT", 1);
        scene.LevelFailed = BuildResultPanel(root, "Level Failed", "LEVEL FAILED", Lose, "RETRY", 0);
        scene.Loading = BuildLoading(scene, shownAtStart: false);
    }

    /// <summary>A covering panel with a title and one level button.</summary>
    protected static Panel BuildResultPanel(Transform root, string name, string title, Color titleColor, string caption, int delta)
    {
        Panel panel = UiFactory.Panel<Panel>(name, root, shownAtStart: false, covering: true, background: Dim);
        var centre = new Vector2(0.5f, 0.5f);
        UiFactory.Text(name + " Title", panel.Transform, title, centre, new Vector2(0f, 140f), new Vector2(520f, 90f), 54f, titleColor);
        SceneObject button = UiFactory.Button(name + " Button", panel.Transform, caption, centre, new Vector2(0f, -80f), new Vector2(280f, 96f), titleColor);
        button.AddComponent(new LevelButton { delta = delta });
        return panel;
    }

    /// <summary>The loading screen with its bar.</summary>
    protected static Loading BuildLoading(LevelScene scene, bool shownAtStart)
    {
        SceneObject obj = UiFactory.Stretch("Loading", scene.Canvas.Transform);
        obj.AddComponent<TransparencyGroup>();
        obj.AddComponent(new UiImage { Color = new Color(0.12f, 0.16f, 0.3f) });
        var centre = new Vector2(0.5f, 0.5f);
        UiFactory.Text("Loading Title", obj.Transform, "CARGO DASH", centre, new Vector2(0f, 120f), new Vector2(520f, 90f), 60f, Gold);
        UiFactory.Image("Loading Bar Back", obj.Transform, centre, new Vector2(0f, -60f), new Vector2(360f, 28f), new Color(1f, 1f, 1f, 0.2f));
        UiImage bar = UiFactory.Image("Loading Bar", obj.Transform, centre, new Vector2(0f, -60f), new Vector2(360f, 28f), Gold);
        // The bar has the same place and size as its backing image and is filled from one side
        // instead of being resized, so a full bar covers the backing exactly.
        bar.FillMethod = FillMethod.Horizontal;
        return obj.AddComponent(new Loading { bar = bar, enabledOnActivation = shownAtStart, covering = true });
    }

    /// <summary>The trucks. Until they exist, the first touch starts the run.</summary>
    protected virtual void BuildVehicles(LevelScene scene)
    {
        // Can be created before the manager because PlaceholderRun looks up Manager.Instance only
        // when the first input arrives.
        new SceneObject("Run Starter").AddComponent<PlaceholderRun>();
    }

    /// <summary>The manager with every reference the scene gives it.</summary>
    protected virtual void BuildManager(LevelScene scene)
    {
        // The references are copied here once: a scene field changed later does not reach the
        // manager. The null-forgiving marks rely on the interface and chest steps having filled
        // those fields, so an override of either must fill them too. Fail and VehicleChanger are
        // set by no step of this class; the manager gets whatever the scene holds by now.
        scene.Manager = new SceneObject("Manager").AddComponent(new Manager
        {
            steering = scene.Steering,
            coinsLabel = scene.CoinsLabel,
            levelCompleted = scene.LevelCompleted!,
            levelFailed = scene.LevelFailed!,
            fail = scene.Fail,
            result = scene.Result,
            chest = scene.Chest!,
            tutorial = scene.Tutorial!,
            vehicleChanger = scene.VehicleChanger,
        });
    }

    /// <summary>The screenshot writer on the game camera.</summary>
    protected virtual void BuildUtilities(LevelScene scene)
    {
        new SceneObject("Screenshot").AddComponent(new Screenshot { camera = scene.Camera });
    }
}
