/*
 * Assembles the menu as scene objects and wires their components together by assigning fields,
 * leaving the behaviour to those components. Build makes the backdrop, then the main canvas with
 * its screens, then the canvases that lie apart from it, and hands the finished pieces to the
 * MenuManager. BuildRoots adds the persistent managers and returns what is new at the scene's
 * root. Pictures and menu models come from the current registry by name, and a missing one throws.
 * Pieces meant to appear later are built in full and then switched off, so their references exist
 * from the start.
 */
using System.Numerics;
using DLCSystem;
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// Builds the menu scene: a truck in a forest clearing circled by the camera, and the interface
/// of the four screens (regions, missions, trucks, upgrades), the gold display, the earn-gold
/// button, the info popup and the loading overlay. The data container and the persistent managers
/// are handed in by the caller. <see cref="MenuArt.Register"/> must have run on the current runtime.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// The length sets the number of map tiles, and the index is also the MapType and the number of
    /// the map's picture. A new name needs a look in MenuArt.MapLooks, or the lookup of its picture
    /// throws.
    /// </summary>
    public static readonly string[] MapNames = ["PINE VALLEY", "BOG RIDGE", "STONE RIVER", "CANYON CREEK", "REDWOOD FLATS", "FROST PASS"];
    /// <summary>
    /// The index is the truck's id, used for the shop cards and the upgrade screen's pictures.
    /// VehicleModels.Trucks must hold at least as many entries, as each id needs a registered
    /// picture.
    /// </summary>
    public static readonly string[] TruckNames = ["VALLEY HAULER", "RIDGE HAULER", "TAIGA HEAVY 6X6", "PRAIRIE HAULER", "PRAIRIE HAULER XL", "CANYON KING", "REDWOOD TITAN", "FRONTIER MAX"];

    /// <summary>
    /// The alpha below 1 lets the 3D backdrop show through the panels.
    /// </summary>
    public static readonly Color Dark = new(0.07f, 0.09f, 0.08f, 0.88f);
    public static readonly Color Darker = new(0.04f, 0.05f, 0.05f, 0.92f);
    public static readonly Color Orange = new(0.96f, 0.55f, 0.12f);
    public static readonly Color Green = new(0.36f, 0.64f, 0.28f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.72f);

    /// <summary>
    /// Anchors as fractions of the parent, with y growing downwards, so the bottom is 1. Offsets go
    /// the same way: a piece at a bottom or right edge takes negative ones, and (36, -28) at
    /// BottomLeft is 36 in and 28 up.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 BottomLeft = new(0, 1);
    private static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>Builds the scene's objects into the current scene and returns the menu controller.</summary>
    public static MenuManager Build()
    {
        BuildBackdrop();

        var canvas = UiFactory.Canvas("MenuCanvas", 0, new Vector2(1280, 720));
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.FitReference = true;
        // The manager sits on the canvas object itself; the rest of the method fills its fields.
        var menu = canvas.GameObject.AddComponent<MenuManager>();

        // Made before the screens so that it lies behind them, and closed to raycasts so that it
        // takes no presses.
        var back = UiFactory.Image(canvas, "Back", Color.White);
        back.Rect().Stretch();
        back.RaycastTarget = false;
        back.Sprite = MenuArt.Get(MenuArt.Back(0));
        menu.back = back;
        menu.backs = [.. Enumerable.Range(0, 3).Select(g => MenuArt.Get(MenuArt.Back(g)))];
        // The three arrays have 30, 35 and 20 entries but draw on ten pictures per group, so entry
        // 10 shows picture 0 again.
        menu.rusLocs = Thumbnails(0, 30);
        menu.usaLocs = Thumbnails(1, 35);
        menu.winterLocs = Thumbnails(2, 20);

        // Collects the labels that show the player's gold. BuildUpgradeScreen adds its own, and
        // the display made further down is put in front of it.
        var gold = new List<Label?>();
        var mapScreen = BuildMapScreen(canvas);
        var levels = BuildLevelsScreen(canvas);
        var trucks = BuildTruckScreen(canvas);
        var upgrades = BuildUpgradeScreen(canvas, gold);
        menu.chooseMapScreen = mapScreen;
        menu.levelsScreen = levels;
        menu.SelectTruckScreen = trucks;
        menu.UpgradeScreen = upgrades;
        // Three of the four screens are closed again, which leaves the map screen as the one the
        // menu starts on.
        levels.Open(false);
        trucks.Open(false);
        upgrades.Open(false);

        // Built after the screens so that it lies over them, yet inserted at index 0, so _goldText
        // holds the corner display first and the upgrade screen's label second.
        gold.Insert(0, BuildGoldDisplay(canvas));
        BuildSettings(canvas, mapScreen);
        // Copied to an array, so labels have to join the list before this line.
        menu._goldText = [.. gold];
        menu._tapSnd = canvas.GameObject.AddComponent<AudioSource>();
        Audio.SceneAudio.Menu(menu);

        menu._infoPopup = BuildInfoPopup();
        menu._loading = BuildLoadingOverlay();
        BuildCrossPromo();
        BuildFocusFrame();
        return menu;
    }

    /// <summary>
    /// Builds the whole menu scene (managers, backdrop, interface) into the current scene and returns
    /// the root objects it made, for the scene file.
    /// </summary>
    public static IReadOnlyList<GameObject> BuildRoots()
    {
        var scene = Runtime.Current.Scenes.Active;
        // The roots that exist before building are remembered so that the result leaves them out.
        // Comparing also finds the several roots that Build and BuildManagers create without
        // returning them.
        var before = scene.GetRootObjects().ToHashSet();
        Build();
        BuildManagers();
        return [.. scene.GetRootObjects().Where(r => !before.Contains(r))];
    }

    /// <summary>
    /// The managers that live on across scene loads: the advertising manager with its stand-in
    /// advertisement panel, and the bundle manager's creator. The content server's address, the
    /// SDK key and the real ad units are settings of the build, not part of the scene.
    /// </summary>
    public static GameObject BuildManagers(string dlcUrl = "")
    {
        // This object, which carries the bundle manager's creator, is the one returned. The
        // advertising manager below is a second root, which BuildRoots picks up by its comparison.
        var go = new GameObject("Managers");
        var creator = go.AddComponent<DLCManagerCreator>();
        creator.dlcUrl = dlcUrl;
        creator.projectName = "fernhaul";
        creator.isDebug = false;

        var ads = new GameObject("AdsManager");
        var panel = UiFactory.Canvas("AdCanvas", 100, new Vector2(1280, 720));
        // False keeps the canvas's local placement instead of recomputing it to hold its world
        // position.
        panel.Transform.SetParent(ads.Transform, false);
        var back = UiFactory.Image(panel, "Back", Color.Black);
        back.Rect().Stretch();
        var message = UiFactory.Label(back, "FakeMessageText", "", 48);
        message.Rect().Place(Center, Vector2.Zero, new Vector2(800, 80));
        var close = ColorButton(back, "CloseButton", "X", Dark, new Vector2(80, 80), 36);
        close.Rect().Place(TopRight, new Vector2(-20, 20), new Vector2(80, 80));
        // The panel covers the whole screen in black, so it has to start switched off.
        panel.GameObject.SetActive(false);
        var manager = ads.AddComponent<TalAdsManager>();
        manager.isUsedAdSdk = true;
        manager.isDebugAds = false;
        manager.isNeedBanner = false;
        manager.rewardedId = "rewarded";
        manager.interstitialId = "interstitial";
        manager.bannerId = "banner";
        BuildAdsTest(ads);
        return go;
    }

    public const string AdsTestName = "AdsTestCanvas";

    /// <summary>The advertisement test panel (debug builds only): a column of buttons and two labels at the left edge.</summary>
    private static void BuildAdsTest(GameObject ads)
    {
        var canvas = UiFactory.Canvas(AdsTestName, 90, new Vector2(1280, 720));
        canvas.Transform.SetParent(ads.Transform, false);
        var test = canvas.GameObject.AddComponent<TalAdsTest>();
        // A cursor shared by both local functions, which makes the order of the calls the order on
        // screen. Six buttons from 120 in steps of 46 put the first label at 396.
        var y = 120f;
        Button Row(string name, string caption)
        {
            var b = ColorButton(canvas, name, caption, Dark, new Vector2(190, 40), 18);
            b.Rect().Place(TopLeft, new Vector2(10, y), new Vector2(190, 40));
            // The button's height of 40 and a gap of 6.
            y += 46;
            return b;
        }
        test.loadInterstitialButton = Row("LoadInterstitial", "Load interstitial");
        test.showInterstitialButton = Row("ShowInterstitial", "Show interstitial");
        test.loadRewardedButton = Row("LoadRewarded", "Load rewarded");
        test.showRewardedButton = Row("ShowRewarded", "Show rewarded");
        test.loadBannerButton = Row("LoadBanner", "Load banner");
        test.showBannerButton = Row("ShowBanner", "Show banner");
        Label Line(string name)
        {
            var l = UiFactory.Label(canvas, name, "", 18, TextAlignment.Left, new Vector2(260, 28));
            l.Rect().Place(TopLeft, new Vector2(10, y), new Vector2(260, 28));
            // The label's height of 28 and a gap of 2.
            y += 30;
            return l;
        }
        test.interstitialLabel = Line("InterstitialAvailable");
        test.rewardedLabel = Line("RewardedAvailable");
    }

    // ---- 3D backdrop ----------------------------------------------------------------------------

    private static void BuildBackdrop()
    {
        // The tag marks this as the scene's main camera, so code that looks for that tag finds it.
        var cam = new GameObject("MenuCamera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        // The models include no sky, so the clear colour serves as one.
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.58f, 0.72f, 0.82f);
        camera.FieldOfView = 50;
        cam.AddComponent<MenuOrbit>();

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.LocalEulerAngles = new Vector3(50, -35, 0);

        var root = new GameObject("Clearing");
        Draw(root, MenuArt.ClearingMesh);
        BuildTruck(root.Transform);

        // A ring of conifers around the clearing, kept off the track, and a log pile beside it.
        for (var i = 0; i < 40; i++)
        {
            // Turns by 2.399 radians, close to the golden angle, from tree to tree, which spreads
            // them round the ring without visible spokes.
            var a = i * 2.399f;
            // Takes one of eleven distances from 17 to 31: tree 3 has 111 % 11 = 1 and stands at
            // 18.4. Plain arithmetic instead of random numbers gives the same forest on each
            // build.
            var r = 17f + (i * 37 % 11) * 1.4f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            // The dirt track runs along Z and reaches 2.2 to each side. A tree closer than 4 to
            // its middle moves 5 outwards on its own side, so 3 becomes 8 and -1 becomes -6;
            // exactly 0, as for the first tree, goes to 5.
            if (MathF.Abs(p.X) < 4f) p.X += p.X < 0 ? -5 : 5;
            var tree = Child(root, "Conifer", p);
            // One of seven sizes from 0.85 to 1.45, applied equally on the three axes.
            var size = 0.85f + (i * 13 % 7) * 0.1f;
            tree.Transform.LocalScale = new Vector3(size, size, size);
            tree.Transform.LocalEulerAngles = new Vector3(0, i * 47 % 360, 0);
            Draw(tree, MenuArt.ConiferMesh);
        }
        var pile = Child(root, "LogPile", new Vector3(-5.5f, 0, -2.4f));
        Draw(pile, MenuArt.LogPileMesh);
    }

    // The first shop truck with a load of logs: the game's own model when it is registered,
    // else a plain stand-in.
    private static void BuildTruck(Transform parent)
    {
        var truck = new GameObject("Truck");
        truck.Transform.SetParent(parent, false);
        truck.Transform.LocalEulerAngles = new Vector3(0, 25, 0);
        var registry = AssetRegistry.Current;
        var body = VehicleModels.BodyMesh(VehicleType.Ural_1);
        // Body and wheel must both be there, so that a truck never mixes the game's parts with the
        // plain model. The cargo logs are checked separately, and without them the truck stands
        // empty.
        if (registry.Load<Mesh>(body) is not null && registry.Load<Mesh>(VehicleModels.WheelMesh) is not null)
        {
            Draw(Child(truck, "Body", Vector3.Zero), body);
            // Two axles with a wheel on each side make four wheels.
            foreach (var z in new[] { VehicleModels.FrontAxle, VehicleModels.RearAxle })
                foreach (var x in new[] { -VehicleModels.Track, VehicleModels.Track })
                    Draw(Child(truck, "Wheel", new Vector3(x, 0.6f, z)), VehicleModels.WheelMesh);
            if (registry.Load<Mesh>(VehicleModels.CargoLogMesh) is not null)
            {
                (float X, float Y)[] logs = [(-0.5f, 1.45f), (0, 1.45f), (0.5f, 1.45f), (-0.25f, 1.87f), (0.25f, 1.87f), (0, 2.29f)];
                // Stacks three, two and one: each layer is 0.42 higher, and its logs sit midway
                // between those below.
                foreach (var (x, y) in logs) Draw(Child(truck, "CargoLog", new Vector3(x, y, -1.7f)), VehicleModels.CargoLogMesh);
            }
            return;
        }
        Draw(truck, MenuArt.TruckMesh);
        var load = Child(truck, "Load", new Vector3(-0.8f, 1.25f, -1.6f));
        // The pile's logs run along X; a quarter turn lays them along the truck. It also turns the
        // pile's depth, where four logs span 1.62, across the truck, and starting at -0.8 centres
        // that span.
        load.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        load.Transform.LocalPosition = new Vector3(-0.8f, 1.25f, -1.6f + 2.2f);
        Draw(load, MenuArt.LogPileMesh);
    }

    /// <summary>
    /// The parent is set before the position, so the given point is read in the parent's space and
    /// follows its rotation.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Makes an object visible by giving it a mesh and the shared painted material. A mesh that is
    /// not registered throws with its name, which points to a missing MenuArt.Register or a
    /// mistyped constant.
    /// </summary>
    private static void Draw(GameObject go, string mesh)
    {
        var registry = AssetRegistry.Current;
        go.AddComponent<MeshFilter>().Mesh = registry.Load<Mesh>(mesh) ?? throw new InvalidOperationException($"menu model '{mesh}' is not registered");
        go.AddComponent<MeshRenderer>().Material = registry.Load<Material>(MenuArt.PaintedMaterial);
    }

    // ---- shared pieces --------------------------------------------------------------------------

    private static Sprite?[] Thumbnails(int group, int count) =>
        [.. Enumerable.Range(0, count).Select(i => MenuArt.Get(MenuArt.Thumbnail(group, i % MenuArt.ThumbnailsPerGroup)))];

    private static UiRect Screen(Canvas canvas, string name)
    {
        var r = UiFactory.Fill(canvas, name);
        return r;
    }

    private static Label Title(Component screen, string text)
    {
        var l = UiFactory.Label(screen, "Title", text, 40, TextAlignment.Left);
        l.Rect().Place(TopLeft, new Vector2(36, 18), new Vector2(700, 56));
        l.Color = Color.White;
        l.ShadowOffset = new Vector2(2, 2);
        return l;
    }

    /// <summary>
    /// Relies on UiFactory.Button putting an Image on the button and a Label beneath it. The text
    /// colour is nullable because Color.White cannot be a default argument; null means white.
    /// </summary>
    private static Button ColorButton(Component parent, string name, string text, Color color, Vector2 size, float fontSize = 24, Color? textColor = null)
    {
        var b = UiFactory.Button(parent, name, text, size, fontSize);
        b.Require<Image>().Color = color;
        var label = b.GetComponentInChildren<Label>()!;
        label.Color = textColor ?? Color.White;
        label.ShadowColor = new Color(0, 0, 0, 0.45f);
        label.ShadowOffset = new Vector2(1, 1);
        return b;
    }

    /// <summary>
    /// Shared by the missions, trucks and upgrades screens, so that the button stays in one spot as
    /// the player moves between them.
    /// </summary>
    private static Button BackButton(Component screen)
    {
        var b = ColorButton(screen, "BackButton", "BACK", Dark, new Vector2(170, 56));
        b.Rect().Place(BottomLeft, new Vector2(36, -28), new Vector2(170, 56));
        return b;
    }

    /// <summary>
    /// Closed to raycasts because icons lie on buttons: a press on the coin has to reach the button
    /// under it.
    /// </summary>
    private static Image Icon(Component parent, string name, string sprite, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var img = UiFactory.Image(parent, name, Color.White, size);
        img.Sprite = MenuArt.Get(sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.Rect().Place(anchor, offset, size);
        return img;
    }

    private static Label BuildGoldDisplay(Canvas canvas)
    {
        var pill = UiFactory.Image(canvas, "GoldDisplay", Dark, new Vector2(230, 56));
        pill.Rect().Place(TopRight, new Vector2(-30, 18), new Vector2(230, 56));
        pill.RaycastTarget = false;
        Icon(pill, "Coin", MenuArt.Coin, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40));
        var label = UiFactory.Label(pill, "GoldText", "0", 32, TextAlignment.Right);
        // The margins go left, top, right, bottom. The coin ends at 10 + 40 = 50, so the text area
        // starting at 56 keeps clear of it however long the number gets.
        label.Rect().Stretch(56, 0, 16, 0);
        label.Color = Gold;
        return label;
    }

    /// <summary>The settings screen over the menu, opened by a button of the map screen beside the gold.</summary>
    private static void BuildSettings(Canvas canvas, ChooseMapScreen mapScreen)
    {
        var settings = SettingsScreenBuilder.Build(canvas);
        // A child of the map screen and not of the canvas, so it is hidden along with that screen.
        var open = ColorButton(mapScreen, "SettingsButton", "SETTINGS", Dark, new Vector2(170, 56), 22);
        // The gold display reaches 30 + 230 = 260 in from the right; 280 leaves a gap of 20.
        open.Rect().Place(TopRight, new Vector2(-280, 18), new Vector2(170, 56));
        // Wired as a target and a method name, not a lambda, because the built objects are meant
        // for a scene file. Taking the name with nameof makes a rename of the method show up at
        // compile time.
        open.OnClick.AddPersistentCall(new PersistentCall(settings, nameof(SettingsScreen.Show)));
        canvas.GameObject.AddComponent<AppliedSettings>();
    }

    // ---- map screen -----------------------------------------------------------------------------

    private static ChooseMapScreen BuildMapScreen(Canvas canvas)
    {
        var rect = Screen(canvas, "ChooseMapScreen");
        var screen = rect.GameObject.AddComponent<ChooseMapScreen>();
        Title(rect, "CHOOSE A REGION");

        var grid = UiFactory.Element(rect, "Maps");
        // Exactly three columns and two rows with their gaps, 1098 by 484. A seventh map would
        // need a third row and a taller element.
        grid.Place(Center, new Vector2(0, 6), new Vector2(3 * 350 + 2 * 24, 2 * 230 + 24));
        var layout = grid.GameObject.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(350, 230);
        layout.Spacing = new Vector2(24, 24);
        layout.Constraint = GridConstraint.FixedColumns;
        layout.Count = 3;

        var buttons = new List<MapButton>();
        // Holds buttons for the bundle maps alone. The first map adds none, so entry 0 belongs to
        // the second map and the list is one shorter than the list of tiles.
        var downloads = new List<Button?>();
        for (var i = 0; i < MapNames.Length; i++)
        {
            // Object names count from 1 while the index counts from 0: "Map1" is MapNames[0].
            var frame = UiFactory.Image(grid, "Map" + (i + 1), Dark);
            var button = frame.GameObject.AddComponent<Button>();
            button.TargetGraphic = frame;
            var mb = frame.GameObject.AddComponent<MapButton>();
            mb._mapButton = button;

            var avatar = UiFactory.Image(frame, "Avatar", Color.White);
            // The 52 at the bottom keeps the name's strip free; the label needs 6 + 40 = 46 of it.
            avatar.Rect().Stretch(8, 8, 8, 52);
            avatar.Sprite = MenuArt.Get(MenuArt.MapAvatar(i));
            avatar.RaycastTarget = false;
            mb._mapAvatar = avatar;

            var name = UiFactory.Label(frame, "MapLabel", MapNames[i], 26);
            name.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(330, 40));
            mb._mapLabel = name;

            // Has the picture's margins, so a locked tile is dimmed but its name stays readable.
            // It takes no raycasts, so a press on a locked tile still arrives at the tile's
            // button.
            var lockImage = UiFactory.Image(frame, "Lock", new Color(0.02f, 0.03f, 0.03f, 0.6f));
            lockImage.Rect().Stretch(8, 8, 8, 52);
            lockImage.RaycastTarget = false;
            Icon(lockImage, "LockIcon", MenuArt.Lock, Center, new Vector2(0, -14), new Vector2(56, 56));
            // Filled with what opens the map when the screen is shown.
            var locked = UiFactory.Label(lockImage, "LockedText", "LOCKED", 18);
            locked.Rect().Place(Center, new Vector2(0, 46), new Vector2(310, 48));
            locked.Wrap = true;
            locked.Color = Muted;
            mb._lockImage = lockImage;
            mb._lockText = locked;

            var progress = UiFactory.Image(frame, "Progress", Darker, new Vector2(130, 30));
            progress.Rect().Place(TopLeft, new Vector2(14, 14), new Vector2(130, 30));
            progress.RaycastTarget = false;
            var won = UiFactory.Label(progress, "ProgressText", "0/0", 18);
            won.Rect().Stretch();
            won.Color = Gold;
            mb._progressText = won;

            // The first map gets no download panel and its _dlcObj stays null, so code using that
            // field has to allow for it.
            if (i > 0)
            {
                var dlc = BuildDownloadPanel(frame, MissionScenes.BundleName((MapType)i), downloads);
                // Started switched off. The check on the panel is set to ON_Enable, so it runs
                // when the panel is switched on and not while the scene is built.
                dlc.SetActive(false);
                mb._dlcObj = dlc;
            }
            buttons.Add(mb);
        }
        var complete = UiFactory.Label(rect, "CompleteText", ChooseMapScreen.GameCompleteText, 22, TextAlignment.Left);
        complete.Rect().Place(TopLeft, new Vector2(38, 78), new Vector2(1000, 40));
        complete.Color = Gold;
        // Stays hidden until the map screen switches it on through _completeText.
        complete.GameObject.SetActive(false);
        screen._completeText = complete;

        screen.mapButtons = [.. buttons];
        // The plain buttons in the same order as mapButtons, so one index serves both arrays.
        screen._mapButtons = [.. buttons.Select(b => b._mapButton)];
        screen._downloadButtons = [.. downloads];

        BuildEarnButton(rect);
        BuildLinksRow(rect);
        return screen;
    }

    public const string LinksRowName = "Links";
    public const string BannerCanvasName = "CrossPromoCanvas";

    // The row of outside links under the map tiles: more games and rating (store pages), the two
    // share buttons and the privacy page.
    private static void BuildLinksRow(UiRect screen)
    {
        var row = UiFactory.Element(screen, LinksRowName);
        row.Place(BottomLeft, new Vector2(36, -32), new Vector2(642, 56));
        // The left edge of the next button; each call moves it on by the button's width and 10.
        // The five buttons end at 612, inside the row's 642.
        var x = 0f;
        Button Link(string name, string caption, float width)
        {
            var b = ColorButton(row, name, caption, Dark, new Vector2(width, 56), 22);
            b.Rect().Place(TopLeft, new Vector2(x, 0), new Vector2(width, 56));
            x += width + 10;
            return b;
        }
        // One component on the row serves both buttons through persistent calls, whereas the
        // social component below is handed its buttons as fields.
        var urls = row.GameObject.AddComponent<URLButton>();
        Link("MoreGamesButton", "MORE GAMES", 180).OnClick.AddPersistentCall(new PersistentCall(urls, nameof(URLButton.FreeGamesBtn)));
        Link("RateUsButton", "RATE US", 140).OnClick.AddPersistentCall(new PersistentCall(urls, nameof(URLButton.RateUs)));
        var social = row.GameObject.AddComponent<Tal.Utilites.TalSocialButtons>();
        social.title = "Fernhaul";
        social.facebookButton = Link("ShareButton", "f", 56);
        social.vkButton = Link("ShareVkButton", "VK", 56);
        // Last in the row: without a privacy page of the account it shows the game's own notice.
        social.privacyButton = Link("PrivacyButton", "PRIVACY", 140);
    }

    /// <summary>
    /// The cross-promotion banner: its own canvas, switched off until a promoted game's picture has
    /// loaded; pressing the picture opens that game's store page. With no list address (the default)
    /// the list is read from beside the map bundles, two seconds after the menu opens.
    /// </summary>
    public static CrossPromoBanner BuildCrossPromo(string bannerServerUrl = "")
    {
        var canvas = UiFactory.Canvas(BannerCanvasName, 10, new Vector2(1280, 720));
        canvas.MatchWidthOrHeight = 0.5f;
        // Between the links row and the earn-gold button.
        var image = UiFactory.Image(canvas, "BannerImage", Color.White, new Vector2(300, 64));
        // On the 1280-wide reference the banner spans 690 to 990, between the end of the links row
        // at 678 and the earn button at 1004. Widening any of the three has to respect the other
        // two.
        image.Rect().Place(BottomRight, new Vector2(-290, -28), new Vector2(300, 64));
        image.PreserveAspect = true;
        var banner = canvas.GameObject.AddComponent<CrossPromoBanner>();
        // An empty address selects the default list, as the summary says, so it is passed on
        // unchanged.
        banner.bannerServerURL = bannerServerUrl;
        banner.showOnStart = true;
        banner.delay = 2;
        banner.removeThisApp = true;
        banner.uiBannerImg = image;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddPersistentCall(new PersistentCall(banner, nameof(CrossPromoBanner.BtnBanner)));
        // Just the canvas component is switched off. The object stays active, so the banner
        // component on it can still wait out its delay and load a picture.
        canvas.Enabled = false;
        return banner;
    }

    // The "DOWNLOADABLE" marker of a bundle map, holding its download panel.
    private static GameObject BuildDownloadPanel(Image frame, string bundle, List<Button?> downloadButtons)
    {
        var marker = UiFactory.Element(frame, "DOWNLOADABLE");
        // Covers the picture area with the same margins as the avatar and the lock.
        marker.Stretch(8, 8, 8, 52);
        var badge = UiFactory.Image(marker, "Badge", new Color(0.18f, 0.33f, 0.58f, 0.92f));
        badge.Rect().Place(TopRight, new Vector2(-6, 6), new Vector2(170, 30));
        badge.RaycastTarget = false;
        var text = UiFactory.Label(badge, "Text", "DOWNLOADABLE", 16);
        text.Rect().Stretch();

        var downloader = marker.GameObject.AddComponent<DLCDownloader>();
        downloader.bundleName = bundle;
        downloader.showBytes = true;
        downloader.loadBundle = true;

        var frameGo = UiFactory.Element(marker, "DownloadFrame").Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(300, 44)).GameObject;
        // Runs from 0 to 100, a percentage, unlike the loading overlay's bar, which runs from 0 to
        // 1.
        var bar = UiFactory.Slider(frameGo.Require<UiRect>(), "Progress", 0, 100, 0, new Vector2(300, 14));
        // Shows progress only; the player must not be able to drag it.
        bar.Interactable = false;
        bar.Rect().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 14));
        var percent = UiFactory.Label(frameGo.Require<UiRect>(), "Percent", "0 %", 16, TextAlignment.Left);
        percent.Rect().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(120, 24));
        var bytes = UiFactory.Label(frameGo.Require<UiRect>(), "Bytes", "", 16, TextAlignment.Right);
        bytes.Rect().Place(new Vector2(1, 1), Vector2.Zero, new Vector2(180, 24));
        frameGo.SetActive(false);

        // Under the progress frame, so an error shown there stays readable next to the button.
        var download = ColorButton(marker, "DownloadButton", "DOWNLOAD", Orange, new Vector2(160, 40), 20);
        // Its lower edge is 60 above the bottom of the panel, while the progress frame takes 8 to
        // 52, so the two do not overlap.
        download.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(160, 40));
        download.OnClick.AddPersistentCall(new PersistentCall(downloader, nameof(DLCDownloader.DownloadFile)));
        // In the download button's place while a download runs.
        var cancel = ColorButton(marker, "CancelButton", "CANCEL", Dark, new Vector2(160, 40), 20);
        cancel.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(160, 40));
        cancel.OnClick.AddPersistentCall(new PersistentCall(downloader, nameof(DLCDownloader.CancelDownload)));
        cancel.GameObject.SetActive(false);
        downloader.cancelButton = cancel.GameObject;
        var ready = ColorButton(marker, "ReadyButton", "READY", Green, new Vector2(160, 40), 20);
        // Takes 10 to 50 above the bottom, the place of the progress frame, so the two are not
        // meant to be visible together; both start hidden.
        ready.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(160, 40));
        ready.GameObject.SetActive(false);

        downloader.progressBar = bar;
        downloader.progressText = percent;
        downloader.bytesText = bytes;
        downloader.downloadButton = download.GameObject;
        downloader.finishedButton = ready.GameObject;
        downloader.downloadFrame = frameGo;

        var check = marker.GameObject.AddComponent<CheckForDownloadDlc>();
        // Must be the same bundle as the downloader's, or the check would report on one bundle
        // while the button fetches another.
        check.bundleName = bundle;
        check.initMode = CheckForDownloadDlc.InitMode.ON_Enable;
        check.downloadButton = download.GameObject;
        // Goes into the caller's list in map order, which becomes the screen's _downloadButtons.
        downloadButtons.Add(download);
        return marker.GameObject;
    }

    private static void BuildEarnButton(UiRect screen)
    {
        var img = UiFactory.Image(screen, "EarnButton", Orange, new Vector2(240, 64));
        img.Rect().Place(BottomRight, new Vector2(-36, -28), new Vector2(240, 64));
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Icon(img, "Coin", MenuArt.Coin, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        // The amount is text alone here; EarnButton gets no number from this method. On the
        // 240-wide button the label spans 65 to 175, between the coin ending at 52 and the video
        // icon starting at 188.
        var text = UiFactory.Label(img, "Amount", "+250", 30);
        text.Rect().Place(Center, new Vector2(0, 0), new Vector2(110, 50));
        Icon(img, "VideoIcon", MenuArt.Video, new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(40, 40));
        img.GameObject.AddComponent<EarnButton>();
    }

    // ---- levels screen --------------------------------------------------------------------------

    // The strip under a level button's picture: the mission's number and its kind of job.
    private const float StripHeight = 50;

    private static LevelsScreen BuildLevelsScreen(Canvas canvas)
    {
        var rect = Screen(canvas, "LevelsScreen");
        var screen = rect.GameObject.AddComponent<LevelsScreen>();
        Title(rect, "CHOOSE A MISSION");
        screen._backButton = BackButton(rect);

        var scroll = UiFactory.ScrollView(rect, "Missions", new Vector2(1180, 520));
        scroll.Rect().Place(Center, new Vector2(0, 0), new Vector2(1180, 520));
        scroll.Require<Image>().Color = new Color(0.05f, 0.07f, 0.06f, 0.55f);
        // The columns fit the width, so the list moves vertically only.
        scroll.Horizontal = false;
        var content = scroll.Content!;
        // Stretched across the top edge with its pivot there, since y 0 is the top. A width delta
        // of 0 means as wide as the viewport, and growth in height goes downwards, so the first
        // row stays in place.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 520);
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(152, 124);
        grid.Spacing = new Vector2(13, 14);
        grid.Padding = new Vector4(16, 16, 16, 16);
        grid.Constraint = GridConstraint.FixedColumns;
        // Seven cells with gaps take 7 * 152 + 6 * 13 = 1142, and with the padding 1174 of the
        // 1180 available. An eighth column or wider cells would not fit.
        grid.Count = 7;
        // The content grows with its rows: 20 buttons need three rows, 432 high, and fit into the
        // 520; 35 need five rows, 708 high, and have to scroll.
        grid.FitContent = true;
        screen._levelButtonContainer = content.Transform;
        // The bar stands just right of the list, shown while the missions do not all fit.
        var bar = UiFactory.Scrollbar(scroll, "Scrollbar", SlideDirection.TopToBottom, new Vector2(16, 520));
        // Hangs outside the list: its far edge is 24 beyond the list's and it is 16 wide, which
        // leaves a gap of 8.
        bar.Rect().Place(TopRight, new Vector2(24, 0), new Vector2(16, 520));
        scroll.VerticalScrollbar = bar;
        bar.GameObject.SetActive(false);
        screen._scroll = scroll;
        screen._scrollbar = bar;

        // The template: a thumbnail button with its label, lock and completed marks.
        var template = UiFactory.Image(rect, "LevelButtonTemplate", new Color(0.45f, 0.45f, 0.45f), new Vector2(152, 124));
        var button = template.GameObject.AddComponent<Button>();
        button.TargetGraphic = template;
        var level = template.GameObject.AddComponent<LevelButton>();
        level._levelButton = button;
        level._buttonImage = template;
        var strip = UiFactory.Image(template, "Strip", new Color(0, 0, 0, 0.6f));
        strip.Rect().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(152, StripHeight));
        strip.RaycastTarget = false;
        var name = UiFactory.Label(strip, "LevelName", "MISSION 1", 20);
        name.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(152, 26));
        level._levelName = name;
        var job = UiFactory.Label(strip, "JobName", "", 15);
        job.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(148, 20));
        job.Color = Gold;
        level._jobName = job;
        screen._missionNames = MissionNames.All();
        var lockImage = UiFactory.Image(template, "Lock", new Color(0.02f, 0.03f, 0.03f, 0.55f));
        // Leaves out the strip by the same constant that sizes it, so the number and the job stay
        // readable on a locked mission.
        lockImage.Rect().Stretch(0, 0, 0, StripHeight);
        lockImage.RaycastTarget = false;
        Icon(lockImage, "LockIcon", MenuArt.Lock, Center, Vector2.Zero, new Vector2(44, 44));
        level._lockImage = lockImage;
        var done = Icon(template, "Done", MenuArt.Check, TopRight, new Vector2(-4, 4), new Vector2(34, 34));
        level._doneImage = done;
        // Off, so the template itself is not seen; a button copied from it has to be switched on.
        template.GameObject.SetActive(false);
        screen._levelButtonTemplate = template.GameObject;
        return screen;
    }

    // ---- truck screen ---------------------------------------------------------------------------

    private static SelectTruckMenu BuildTruckScreen(Canvas canvas)
    {
        var rect = Screen(canvas, "SelectTruckMenu");
        var screen = rect.GameObject.AddComponent<SelectTruckMenu>();
        Title(rect, "CHOOSE A TRUCK");
        screen._backButton = BackButton(rect);
        var upgrade = ColorButton(rect, "UpgradeButton", "UPGRADE", Orange, new Vector2(220, 56));
        upgrade.Rect().Place(BottomRight, new Vector2(-36, -28), new Vector2(220, 56));
        screen._upgradeButton = upgrade;

        var cards = UiFactory.Element(rect, "Cards");
        // Four columns and two rows, 1204 by 536, filled exactly by the eight trucks. A ninth
        // would start a third row outside this size.
        cards.Place(Center, new Vector2(0, -4), new Vector2(4 * 292 + 3 * 12, 2 * 262 + 12));
        var grid = cards.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(292, 262);
        grid.Spacing = new Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumns;
        grid.Count = 4;

        for (var id = 0; id < TruckNames.Length; id++)
        {
            var card = UiFactory.Image(cards, "Card" + id, Dark);
            // The card itself is a button, so a press anywhere on it selects the truck, apart from
            // the places where Buy or GO! lies on top.
            var select = card.GameObject.AddComponent<Button>();
            select.TargetGraphic = card;
            var block = card.GameObject.AddComponent<ShopBlock>();
            block._selectButton = select;
            block.defaultScale = new Vector3(0.85f, 0.85f, 1);

            var name = UiFactory.Label(card, "Name", TruckNames[id], 22, TextAlignment.Left);
            name.Rect().Place(TopLeft, new Vector2(14, 8), new Vector2(270, 30));
            block._nameTrain = name;
            var picture = UiFactory.Image(card, "Picture", Color.White);
            picture.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(220, 96));
            picture.Sprite = MenuArt.Get(MenuArt.Truck(id));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            block._trainImage = picture;

            var owned = UiFactory.Label(card, "Owned", "OWNED", 16, TextAlignment.Right);
            owned.Rect().Place(TopRight, new Vector2(-12, 12), new Vector2(90, 24));
            owned.Color = Green;
            block._ownedMark = owned.GameObject;

            block._engineText = Stat(card, "ENGINE", 0);
            block._brakeText = Stat(card, "BRAKES", 1);
            block._tiresText = Stat(card, "TIRES", 2);

            Icon(card, "Coin", MenuArt.Coin, BottomLeft, new Vector2(12, -14), new Vector2(28, 28));
            var price = UiFactory.Label(card, "Price", "0", 22, TextAlignment.Left);
            price.Rect().Place(BottomLeft, new Vector2(46, -14), new Vector2(110, 28));
            price.Color = Gold;
            block._priceText = price;

            // Buy, GO! and the select hint share this corner at the same size, so at most one of
            // them may be shown. The card starts with Buy, and the other two are switched off.
            var buy = ColorButton(card, "BuyButton", "BUY", Orange, new Vector2(120, 44));
            buy.Rect().Place(BottomRight, new Vector2(-12, -8), new Vector2(120, 44));
            block._buyButton = buy;
            var go = ColorButton(card, "GoButton", "GO!", Green, new Vector2(120, 44), 26);
            go.Rect().Place(BottomRight, new Vector2(-12, -8), new Vector2(120, 44));
            block._goButton = go;
            go.GameObject.SetActive(false);
            // The whole card is the select button; an owned card that is not chosen says so.
            var hint = UiFactory.Image(card, "SelectHint", new Color(0.2f, 0.3f, 0.2f, 0.9f), new Vector2(120, 44));
            hint.Rect().Place(BottomRight, new Vector2(-12, -8), new Vector2(120, 44));
            // Lets a press on the hint fall through to the card's own select button.
            hint.RaycastTarget = false;
            UiFactory.Label(hint, "Label", "SELECT", 22).Rect().Stretch();
            hint.GameObject.SetActive(false);
            block._selectHint = hint.GameObject;
        }
        return screen;
    }

    private static Label Stat(Image card, string name, int row)
    {
        // Rows start at 138, 159 and 180, just under the picture, which ends at 134. The last ends
        // at 201, above the buttons, which begin at 210 of the card's 262.
        var y = 138 + row * 21;
        var caption = UiFactory.Label(card, name + "Caption", name, 16, TextAlignment.Left);
        caption.Rect().Place(TopLeft, new Vector2(18, y), new Vector2(120, 21));
        caption.Color = Muted;
        var value = UiFactory.Label(card, name + "Value", "0", 16, TextAlignment.Right);
        value.Rect().Place(TopRight, new Vector2(-18, y), new Vector2(120, 21));
        return value;
    }

    // ---- upgrade screen -------------------------------------------------------------------------

    private static UpgradeScreen BuildUpgradeScreen(Canvas canvas, List<Label?> gold)
    {
        var rect = Screen(canvas, "UpgradeScreen");
        var screen = rect.GameObject.AddComponent<UpgradeScreen>();
        Title(rect, "UPGRADES");
        screen._backButton = BackButton(rect);

        var left = UiFactory.Image(rect, "TruckPanel", Dark, new Vector2(520, 470));
        // The two panels are placed from the centre: this one spans -560 to -40 and the other -10
        // to 590, so they stay 30 apart.
        left.Rect().Place(Center, new Vector2(-300, 4), new Vector2(520, 470));
        left.RaycastTarget = false;
        var model = UiFactory.Image(left, "TruckPicture", Color.White);
        model.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(470, 235));
        model.Sprite = MenuArt.Get(MenuArt.Truck(0));
        model.PreserveAspect = true;
        model.RaycastTarget = false;
        screen.trainModel = model;
        // Indexed by truck id, in the order of TruckNames.
        screen.trucksModels = [.. Enumerable.Range(0, TruckNames.Length).Select(t => MenuArt.Get(MenuArt.Truck(t)))];
        var goldCaption = UiFactory.Label(left, "GoldCaption", "YOUR GOLD", 20, TextAlignment.Left);
        goldCaption.Rect().Place(BottomLeft, new Vector2(30, -90), new Vector2(200, 30));
        goldCaption.Color = Muted;
        Icon(left, "Coin", MenuArt.Coin, BottomLeft, new Vector2(30, -36), new Vector2(44, 44));
        var money = UiFactory.Label(left, "Money", "0", 40, TextAlignment.Left);
        money.Rect().Place(BottomLeft, new Vector2(84, -36), new Vector2(300, 48));
        money.Color = Gold;
        screen.money = money;
        // The same label is the screen's own money field and an entry of the menu's gold labels,
        // so both owners can write to it.
        gold.Add(money);

        var right = UiFactory.Image(rect, "UpgradePanel", Dark, new Vector2(600, 470));
        right.Rect().Place(Center, new Vector2(290, 4), new Vector2(600, 470));
        right.RaycastTarget = false;
        (screen._engineButton, screen.engineImage, screen.engineText) = PropertyRow(right, "ENGINE", 0);
        (screen._brakeseButton, screen.brakesImage, screen.brakesText) = PropertyRow(right, "BRAKES", 1);
        (screen._tiresButton, screen.tiresImage, screen.tiresText) = PropertyRow(right, "TIRES", 2);

        var detail = UiFactory.Image(right, "Detail", new Color(0, 0, 0, 0.35f), new Vector2(560, 190));
        // Starts at 470 - 20 - 190 = 260 from the panel's top, below the last property row, which
        // ends at 236.
        detail.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(560, 190));
        detail.RaycastTarget = false;
        var current = UiFactory.Label(detail, "CurrentLabel", "ENGINE", 26, TextAlignment.Left);
        current.Rect().Place(TopLeft, new Vector2(20, 14), new Vector2(240, 34));
        current.Color = Muted;
        screen.currentLabel = current;
        var value = UiFactory.Label(detail, "CurrentValue", "0", 54, TextAlignment.Left);
        value.Rect().Place(TopLeft, new Vector2(20, 52), new Vector2(200, 64));
        screen.currentValue = value;
        var incr = UiFactory.Label(detail, "IncrValue", "+0", 32, TextAlignment.Left);
        incr.Rect().Place(TopLeft, new Vector2(220, 64), new Vector2(140, 44));
        incr.Color = new Color(0.55f, 0.85f, 0.35f);
        screen.incrValue = incr;

        Icon(detail, "Coin", MenuArt.Coin, BottomLeft, new Vector2(20, -22), new Vector2(36, 36));
        var price = UiFactory.Label(detail, "UpgradePrice", "0", 34, TextAlignment.Left);
        price.Rect().Place(BottomLeft, new Vector2(64, -20), new Vector2(200, 40));
        price.Color = Gold;
        screen.upgradePrice = price;
        var buy = ColorButton(detail, "BuyButton", "BUY", Orange, new Vector2(180, 64), 30);
        buy.Rect().Place(BottomRight, new Vector2(-20, -18), new Vector2(180, 64));
        screen._buyButton = buy;
        var maxed = UiFactory.Label(detail, "MaxLevel", "MAX LEVEL", 28, TextAlignment.Right);
        // Shares the corner with the Buy button and starts hidden; showing it means hiding that
        // button.
        maxed.Rect().Place(BottomRight, new Vector2(-20, -28), new Vector2(220, 44));
        maxed.Color = Green;
        maxed.GameObject.SetActive(false);
        screen._maxedMark = maxed.GameObject;
        return screen;
    }

    /// <summary>
    /// Builds one row of the upgrade panel and returns the parts the screen changes later: the
    /// button that picks the property, the bar and the level text. The caller stores them straight
    /// into the screen's fields, so the order of the tuple matters.
    /// </summary>
    private static (Button, Image, Label) PropertyRow(Image panel, string name, int row)
    {
        // Rows begin at 22, 100 and 178. The offsets 17 and 12 below centre the 24-high track and
        // the 34-high text on the 58-high button.
        var y = 22 + row * 78;
        var button = ColorButton(panel, name + "Button", name, new Color(0.2f, 0.24f, 0.22f), new Vector2(160, 58), 22);
        button.Rect().Place(TopLeft, new Vector2(20, y), new Vector2(160, 58));
        var track = UiFactory.Image(panel, name + "Track", new Color(0.02f, 0.02f, 0.02f, 0.7f));
        track.Rect().Place(TopLeft, new Vector2(196, y + 17), new Vector2(280, 24));
        track.RaycastTarget = false;
        var bar = UiFactory.Image(track, name + "Bar", Color.FromBytes(255, 186, 10));
        bar.Rect().Stretch(3, 3, 3, 3);
        // Filled from the left by FillAmount, a fraction from 0 to 1, so a level has to be divided
        // by its maximum before it is set.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        var level = UiFactory.Label(panel, name + "Level", "0/10", 24, TextAlignment.Right);
        level.Rect().Place(TopRight, new Vector2(-20, y + 12), new Vector2(90, 34));
        return (button, bar, level);
    }

    private static void BuildFocusFrame()
    {
        // At 15 this canvas ranks above the menu at 0 and the popup at 10, so the frame can mark
        // their buttons, and below the loading overlay at 20.
        var canvas = UiFactory.Canvas("FocusCanvas", 15, new Vector2(1280, 720));
        canvas.MatchWidthOrHeight = 0.5f;
        var frame = UiFactory.Image(canvas, "FocusFrame", Color.White);
        frame.Sprite = MenuArt.Get(MenuArt.Focus);
        // Sliced drawing stretches the middle and keeps the border, so the frame has the same
        // thickness round a small button and a wide one.
        frame.Type = ImageType.Sliced;
        // The frame lies over the focused control and must not take its presses.
        frame.RaycastTarget = false;
        var focus = canvas.GameObject.AddComponent<MenuFocusFrame>();
        focus.canvas = canvas;
        focus.frame = frame.Rect();
        // Only the image's object is off. The component that moves it sits on the canvas object
        // and stays active.
        frame.GameObject.SetActive(false);
    }

    // ---- popup and loading overlay --------------------------------------------------------------

    private static InfoPopup BuildInfoPopup()
    {
        var canvas = UiFactory.Canvas("PopupCanvas", 10, new Vector2(1280, 720));
        canvas.MatchWidthOrHeight = 0.5f;
        // Covers the whole canvas and, unlike the decorative images, is not closed to raycasts, so
        // presses beside the panel do not reach the menu behind it.
        var dim = UiFactory.Image(canvas, "InfoPopup", new Color(0, 0, 0, 0.55f));
        dim.Rect().Stretch();
        // The component sits on the dimmed layer that is switched off at the end, so the popup is
        // shown by activating its own object.
        var popup = dim.GameObject.AddComponent<InfoPopup>();
        var panel = UiFactory.Image(dim, "Panel", Darker, new Vector2(760, 300));
        panel.Rect().Place(Center, Vector2.Zero, new Vector2(760, 300));
        var strip = UiFactory.Image(panel, "Accent", Orange, new Vector2(760, 6));
        strip.Rect().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(760, 6));
        var avatar = UiFactory.Image(panel, "Worker", Color.White, new Vector2(150, 150));
        avatar.Rect().Place(new Vector2(0, 0.5f), new Vector2(30, -20), new Vector2(150, 150));
        avatar.Sprite = MenuArt.Get(MenuArt.Worker(0));
        avatar.RaycastTarget = false;
        popup.workerImage = avatar;
        // The portraits the popup can choose from; the first is also the one set above.
        popup.workerImages = [MenuArt.Get(MenuArt.Worker(0)), MenuArt.Get(MenuArt.Worker(1))];
        var text = UiFactory.Label(panel, "TextInfo", "", 26, TextAlignment.Left);
        // The portrait ends at 30 + 150 = 180, so the text starts 30 further right, and it wraps
        // because its messages vary in length.
        text.Rect().Place(TopLeft, new Vector2(210, 36), new Vector2(520, 170));
        text.Wrap = true;
        popup._textInfo = text;
        var ok = ColorButton(panel, "OkButton", "OK", Green, new Vector2(180, 58), 28);
        ok.Rect().Place(BottomRight, new Vector2(-30, -24), new Vector2(180, 58));
        popup._closeButtons = [ok];
        dim.GameObject.SetActive(false);
        return popup;
    }

    private static GameObject BuildLoadingOverlay()
    {
        var canvas = UiFactory.Canvas("LoadingCanvas", 20, new Vector2(1280, 720));
        canvas.MatchWidthOrHeight = 0.5f;
        var overlay = UiFactory.Image(canvas, "LoadingOverlay", new Color(0.04f, 0.06f, 0.05f, 0.96f));
        overlay.Rect().Stretch();
        var label = UiFactory.Label(overlay, "LoadingText", "LOADING\u2026", 44);
        label.Rect().Place(Center, new Vector2(0, -40), new Vector2(600, 60));
        var bar = UiFactory.Slider(overlay, "Progress", 0, 1, 0, new Vector2(600, 22));
        bar.Rect().Place(Center, new Vector2(0, 30), new Vector2(600, 22));
        bar.Interactable = false;
        // Both paths are child names that UiFactory.Slider gives its parts, so renaming them there
        // breaks these lookups. Hiding the handle leaves a plain progress bar with no grip.
        bar.Transform.Child("Fill Area/Fill").Require<Image>().Color = Orange;
        bar.Transform.Child("Handle Slide Area/Handle").GameObject.SetActive(false);
        // Put on the canvas object, which stays active, while the overlay it is given starts
        // switched off.
        var loader = canvas.GameObject.AddComponent<Loading>();
        loader.Back = overlay.GameObject;
        loader.Progress = bar;
        overlay.GameObject.SetActive(false);
        // The overlay is returned and not the canvas, so the menu's _loading refers to the object
        // that starts hidden.
        return overlay.GameObject;
    }
}
