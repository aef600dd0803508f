using System.Globalization;
using System.Numerics;
using Engine;
using static UiBuild;

/// <summary>
/// Builds the bonus room: nine gift boxes in three rows on steps beside the menu stage, where the menu camera's
/// "BonusRoom" move looks, and the room's screen over it (title, the three stars, the bubble, "Continue").
/// </summary>
public static class BonusRoomSet
{
    /// <summary>The middle of the front step's foot.</summary>
    public static readonly Vector3 Centre = MenuScene.StagePosition + new Vector3(7f, 0, 0);
    public const int Columns = 3, Rows = 3;
    public const float BoxSize = 0.62f, ColumnStep = 0.92f, RowDepth = 0.9f, FirstStepHeight = 0.3f, StepRise = 0.42f;

    private static readonly Color[] wraps =
        [Color.Hex("#EF476F"), Color.Hex("#118AB2"), Color.Hex("#7B2CBF"), Color.Hex("#06D6A0"), Color.Hex("#FF8C42"), Color.Hex("#4CC9F0"), Color.Hex("#E63946"), Color.Hex("#8E44FF"), Color.Hex("#2EC4B6")];
    private static readonly Color[] ribbons =
        [Color.Hex("#FFD166"), Color.White, Color.Hex("#FFD166"), Color.Hex("#EF476F"), Color.White, Color.Hex("#FFD166"), Color.White, Color.Hex("#FFD166"), Color.Hex("#FFF8EC")];

    /// <summary>The room's screen, under the menu's pop-ups, and the room's manager beside it.</summary>
    public static SceneObject BuildPanel(RectTransform panels, MainMenuManager menu)
    {
        var room = new SceneObject("Bonus Room").AddComponent<BonusRoomManager>();
        menu.bonusRoomManager = room;
        room.mainMenuManager = menu;
        var data = BonusRoomData.Current();
        room.possibleValueRewards = new List<int>(data.rewards);
        room.coinsForSkinWhenAllOwned = data.coinsForSkinWhenAllOwned;

        // no backdrop: presses that miss the screen's pieces reach the boxes through the input area
        var root = Panel(panels, "Bonus Room Panel");
        root.AddComponent<InputArea>();
        root.AddComponent<BonusRoomInput>().room = room;
        var t = root.Transform;
        Rect(t, "Bonus Room Banner", 540, 210, 1080, 170, Purple.WithAlpha(0.94f));
        Rect(t, "Bonus Room Banner Trim", 540, 300, 1080, 12, Gold);
        Localise(Text(t, "Bonus Room Title", 540, 210, 960, 130, "BONUS ROOM", 96, Gold), 48);

        for (int i = 0; i < BonusRoomManager.Picks; i++)
            room.bonusCollectedUI.Add(BonusCollectedUI.Build(t, "Bonus Star " + (i + 1).ToString(CultureInfo.InvariantCulture), 380 + 160 * i, 410, 130));

        // a speech bubble with its tail down towards the boxes
        var bubble = Box(t, "Bubble", 540, 590, 760, 150);
        Rect(bubble, "Bubble Tail", 380, 150, 56, 56, Card).Transform.LocalRotation = MathUtil.FromEuler(0, 0, 45);
        Rect(bubble, "Bubble Card", 380, 75, 760, 150, Card, 60);
        Localise(Text(bubble, "Bubble Text", 380, 75, 700, 110, "Pick 3 gifts!", 72, Ink), 49);
        room.bubble = bubble.SceneObject;

        var next = Localise(Button(t, "Bonus Continue", 540, 1640, 620, 170, "Continue", Green, room.OnContinuePushed, 80), 22);
        room.continueButton = next.SceneObject;
        next.SceneObject.SetActive(false);

        root.SetActive(false);
        room.bonusRoom = root;
        return root;
    }

    /// <summary>The steps and the boxes, lit by the stage's sun; the boxes have real bodies on their own layer.</summary>
    public static void BuildSet(BonusRoomManager room, Camera camera)
    {
        room.menuCamera = camera;
        var data = BonusRoomData.Current();
        var set = new SceneObject("Bonus Room Set");
        set.Transform.Position = Centre;

        var stepMat = new Material(Color.Hex("#FFF8EC")) { Name = "Bonus Step", Emission = 0.2f };
        var rimMat = new Material(Color.Hex("#FF5A36")) { Name = "Bonus Step Rim" };
        float width = Columns * ColumnStep + 0.5f;
        for (int r = 0; r < Rows; r++)
        {
            float top = FirstStepHeight + StepRise * r;
            var step = new SceneObject("Bonus Step " + (r + 1).ToString(CultureInfo.InvariantCulture));
            step.Transform.SetParent(set.Transform, false);
            step.Transform.LocalPosition = new Vector3(0, top / 2f, RowDepth * r);
            step.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(width, top, RowDepth)), stepMat);
            step.AddComponent<BoxCollider>().Size = new Vector3(width, top, RowDepth);
            // a red edge along each step's front, as the stage's plinth has
            var rim = new SceneObject("Rim");
            rim.Transform.SetParent(step.Transform, false);
            rim.Transform.LocalPosition = new Vector3(0, top / 2f - 0.04f, -RowDepth / 2f - 0.005f);
            rim.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(width, 0.08f, 0.02f)), rimMat);
        }
        // the sand the boxes fall onto
        var floor = new SceneObject("Bonus Floor");
        floor.Transform.SetParent(set.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0, -0.25f, 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(14f, 0.5f, 14f);

        int n = 0;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++, n++)
            {
                float top = FirstStepHeight + StepRise * r;
                var at = new Vector3((c - 1) * ColumnStep, top + BoxSize / 2f + 0.001f, RowDepth * r);
                var push = data.pushes.Count == Columns ? data.pushes[c] : new Vector3(0, 6, 4);
                room.bonusGifts.Add(GiftBox(set.Transform, n, at, push, data.spin));
            }
    }

    private static BonusGift GiftBox(Transform parent, int n, Vector3 at, Vector3 push, Vector3 spin)
    {
        var o = new SceneObject("Gift " + (n + 1).ToString(CultureInfo.InvariantCulture)) { Layer = BonusRoomManager.GiftLayer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        // a slight turn each, so the rows do not read as a copy of one box
        o.Transform.LocalRotation = MathUtil.FromEuler(0, (n % 3 - 1) * 8f, 0);
        // a little glow of their own: the sun stands behind the steps
        var wrap = new Material(wraps[n % wraps.Length]) { Name = "Gift Wrap", Emission = 0.18f };
        var ribbon = new Material(ribbons[n % ribbons.Length]) { Name = "Gift Ribbon", Emission = 0.3f };
        o.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(new Vector3(BoxSize), 0.05f, 2), wrap, castShadows: true);
        Piece(o, "Ribbon Across", Vector3.Zero, new Vector3(BoxSize + 0.012f, BoxSize + 0.012f, 0.12f), ribbon);
        Piece(o, "Ribbon Along", Vector3.Zero, new Vector3(0.12f, BoxSize + 0.012f, BoxSize + 0.012f), ribbon);
        // the bow: two loops leaning out from a knot
        Piece(o, "Bow Left", new Vector3(-0.09f, BoxSize / 2f + 0.07f, 0), new Vector3(0.16f, 0.12f, 0.08f), ribbon).LocalRotation = MathUtil.FromEuler(0, 0, 30);
        Piece(o, "Bow Right", new Vector3(0.09f, BoxSize / 2f + 0.07f, 0), new Vector3(0.16f, 0.12f, 0.08f), ribbon).LocalRotation = MathUtil.FromEuler(0, 0, -30);
        Piece(o, "Knot", new Vector3(0, BoxSize / 2f + 0.04f, 0), new Vector3(0.09f, 0.08f, 0.09f), ribbon);

        o.AddComponent<BoxCollider>().Size = new Vector3(BoxSize);
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 1f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var gift = o.AddComponent<BonusGift>();
        gift.body = body;
        gift.forceToApply = push;
        gift.rotateVector = spin;
        return gift;
    }

    private static Transform Piece(SceneObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var p = new SceneObject(name);
        p.Transform.SetParent(parent.Transform, false);
        p.Transform.LocalPosition = at;
        p.AddComponent<MeshRenderer>().Set(Mesh.Box(size), material);
        return p.Transform;
    }
}
