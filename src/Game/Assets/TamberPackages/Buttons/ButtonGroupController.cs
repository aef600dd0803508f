using System.Numerics;
using Engine;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// Shows one button group at a time: drawn by weight among its groups, or the fixed chest-room, free-chest or
    /// default group. Its groups come from the scene or from a group-set file under "Data/ButtonGroups/".
    /// </summary>
    public class ButtonGroupController : Behaviour
    {
        /// <summary>Template of the plain continue group that stands in when no default group is usable.</summary>
        public const string FallbackTemplatePath = ButtonGroupData.TemplateFolder + "Continue";

        public ButtonGroupData? defaultButtonGroupData;
        public Transform? parentButtonGroupVisual;
        public bool enableSpecialButtonGroupDatas = true;
        public bool destroySpecialButtonOnClick;
        public List<ButtonGroupData> buttonGroupDatas = new();
        /// <summary>A group-set file ("Data/ButtonGroups/" + name) read at initialisation, when set.</summary>
        public string? groupSet;

        public event Action? DefaultButtonClicked;

        public bool isInitialized;
        public WeightedRandomizer<ButtonGroupData> weightedButtonGroupDatas = new();
        public ButtonGroupVisual? buttonGroupVisualInstance;
        public ButtonGroupData? buttonGroupData;
        public ButtonGroupData? chestRoomData;
        public ButtonGroupData? freeChestData;

        public ButtonGroupVisual? GetButtonGroupVisual() => buttonGroupVisualInstance != null && !buttonGroupVisualInstance.IsDestroyed ? buttonGroupVisualInstance : null;
        public ButtonGroupData? GetButtonGroupData() => GetButtonGroupVisual() != null ? buttonGroupData : null;

        /// <summary>Whether the group shown opens a module (chest room, free chest) rather than going on.</summary>
        public bool ShowsModuleGroup => GetButtonGroupData() is { } d && (ReferenceEquals(d, chestRoomData) || ReferenceEquals(d, freeChestData));

        /// <summary>Algorithm of the draw's set-up: once, before anything is shown.</summary>
        public void Initialize()
        {
            if (isInitialized) return;
            isInitialized = true;
            if (!string.IsNullOrWhiteSpace(groupSet)) LoadSet(groupSet);
            bool premium = Halyard.IsPremium();
            weightedButtonGroupDatas = new WeightedRandomizer<ButtonGroupData>(GroupDraws.Of(World.Current).Range);
            foreach (var data in buttonGroupDatas)
            {
                var visual = data?.Visual;
                if (data == null || visual == null) continue;
                int weight = Math.Max(0, data.weight);
                if (IsChestRoom(visual.defaultButton)) chestRoomData = data;
                else if (IsFreeChest(visual.defaultButton)) freeChestData = data;
                if (premium && visual.defaultButton is NoAdsButton) weight = 0;
                // an offer to buy what the player owns is no offer
                if (premium && visual.specialButton != null && visual.specialButton.GetComponent<NoAdsPurchase>() != null) continue;
                weightedButtonGroupDatas.AddElement(data, weight);
            }
            if (defaultButtonGroupData?.Visual == null)
            {
                if (defaultButtonGroupData != null || !string.IsNullOrWhiteSpace(groupSet))
                    Log.Warning("[ButtonGroup] no usable default group; a plain continue button stands in");
                defaultButtonGroupData = PlainContinue();
            }
        }

        /// <summary>
        /// The groups' own seeded draws, one stream per world: which group shows must not move the race's random
        /// source, or the next races of a session would play out differently for a button's sake.
        /// </summary>
        private sealed class GroupDraws
        {
            private const int Salt = 0x42;
            private readonly RandomSource random;

            private GroupDraws(World world) => random = new RandomSource(world.Random.Seed ^ Salt);

            public static GroupDraws Of(World world) => world.GetOrCreateService(static w => new GroupDraws(w));

            public int Range(int min, int max) => random.Range(min, max);
        }

        private static bool IsChestRoom(ButtonHandler? b) => b is ChestRoomButton;
        private static bool IsFreeChest(ButtonHandler? b) => b is FreeChestButton;

        private void LoadSet(string name)
        {
            string path = name.StartsWith(ButtonGroupData.DataFolder, StringComparison.Ordinal) ? name : ButtonGroupData.DataFolder + name;
            var set = Resources.LoadJson<ButtonGroupSet>(path);
            if (set == null)
            {
                Log.Error($"[ButtonGroup] the group set '{path}' is missing or could not be read; only the plain continue button is shown");
                return;
            }
            enableSpecialButtonGroupDatas = set.enableSpecialButtonGroupDatas;
            destroySpecialButtonOnClick = set.destroySpecialButtonOnClick;
            var loaded = new Dictionary<string, ButtonGroupData?>(StringComparer.Ordinal);
            ButtonGroupData? Get(string n) => loaded.TryGetValue(n, out var d) ? d : loaded[n] = ButtonGroupData.Load(n);
            if (!string.IsNullOrWhiteSpace(set.defaultGroup)) defaultButtonGroupData = Get(set.defaultGroup);
            foreach (var n in set.groups ?? new List<string>())
                if (!string.IsNullOrWhiteSpace(n) && Get(n) is { } d) buttonGroupDatas.Add(d);
        }

        /// <summary>The stand-in group: the registered continue template, or a bare continue button.</summary>
        private static ButtonGroupData PlainContinue()
        {
            var template = World.Current.Resources.LoadTemplate(FallbackTemplatePath);
            if (template?.GetComponent<ButtonGroupVisual>() == null) template = BareContinueTemplate();
            return new ButtonGroupData { name = "plain continue", buttonGroupVisualTemplate = template, weight = 0 };
        }

        private static SceneObject BareContinueTemplate()
        {
            var root = SceneObject.CreateDetached("Plain Continue");
            RectTransform.Of(root).Stretch();
            var b = UI.Button(RectTransform.Of(root), "Continue", new Vector2(620, 170), null, Color.Hex("#06D6A0"), "Continue");
            b.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(620, 170), new Vector2(0, 415));
            var handler = b.SceneObject.AddComponent<ButtonStandard>();
            handler.button = b;
            var visual = root.AddComponent<ButtonGroupVisual>();
            visual.defaultButton = handler;
            return root;
        }

        /// <summary>Replaces the group on screen by a drawn one (or the default group when there is nothing to draw).</summary>
        public void InstantiateButtonGroup()
        {
            Initialize();
            DestroyButton();
            ButtonGroupData? data = null;
            if (enableSpecialButtonGroupDatas && weightedButtonGroupDatas.Count > 0) data = weightedButtonGroupDatas.TakeOne();
            Show(data ?? defaultButtonGroupData, continues: true);
        }

        /// <summary>The chest-room group: its button opens the chest room; going on is the screen's own business.</summary>
        public void InstantiateChestRoom()
        {
            Initialize();
            InstantiateModule(chestRoomData, "chest-room");
        }

        /// <summary>The free-chest group: its button opens the free chest; going on is the screen's own business.</summary>
        public void InstantiateFreeChest()
        {
            Initialize();
            if (freeChestData != null) Log.Info($"[ButtonGroup] free chest group, weight {freeChestData.weight}");
            InstantiateModule(freeChestData, "free-chest");
        }

        // a module button only opens its module: continuing under it would reload the level beneath the module
        private void InstantiateModule(ButtonGroupData? data, string what)
        {
            if (data == null)
            {
                Log.Warning($"[ButtonGroup] no {what} group; the drawn group is shown");
                InstantiateButtonGroup();
                return;
            }
            DestroyButton();
            Show(data, continues: false);
        }

        /// <summary>The default group over whatever is shown; its button only hides it.</summary>
        public void InstantiateDefaultButton()
        {
            Initialize();
            var visual = Create(defaultButtonGroupData!);
            if (visual != null) visual.DefaultButtonClicked += Hide;
        }

        private void Show(ButtonGroupData? data, bool continues)
        {
            if (data == null) return;
            var visual = Create(data);
            if (visual == null) return;
            if (continues) visual.DefaultButtonClicked += ContinueButtonClickedInvoker;
            if (destroySpecialButtonOnClick) visual.SpecialButtonClicked += Hide;
        }

        private ButtonGroupVisual? Create(ButtonGroupData data)
        {
            if (data.buttonGroupVisualTemplate == null) return null;
            var parent = parentButtonGroupVisual ?? Transform;
            var copy = SceneObject.Instantiate(data.buttonGroupVisualTemplate, parent);
            buttonGroupVisualInstance = copy.GetComponent<ButtonGroupVisual>();
            buttonGroupData = data;
            return buttonGroupVisualInstance;
        }

        public void Hide()
        {
            if (GetButtonGroupVisual() is { } v) v.SceneObject.SetActive(false);
        }

        /// <summary>The group's continue: tells the listeners, then the group goes.</summary>
        public void ContinueButtonClickedInvoker()
        {
            DefaultButtonClicked?.Invoke();
            DestroyButton();
        }

        public void DestroyButton()
        {
            if (GetButtonGroupVisual() is { } v) Destroy(v.SceneObject);
            buttonGroupVisualInstance = null;
            buttonGroupData = null;
        }
    }
}
