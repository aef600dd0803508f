using Engine;

namespace TamberPackages.Tech.Buttons
{
    /// <summary>
    /// A button group asset: which template to show, how likely a draw takes it, and the picture, colour and text
    /// that screens showing the group borrow for their own offer button.
    /// </summary>
    public sealed class ButtonGroupData : IAsset
    {
        /// <summary>Template folder the group files name their templates in.</summary>
        public const string TemplateFolder = "ButtonGroups/";
        /// <summary>Folder of the group and group-set files.</summary>
        public const string DataFolder = "Data/ButtonGroups/";

        public SceneObject? buttonGroupVisualTemplate;
        public int weight;
        public Sprite? image;
        public Color color = Color.White;
        public string text = "";
        /// <summary>Where it was read from, for messages.</summary>
        public string name = "";

        public override string ToString() => name;

        /// <summary>The visual on the template's root, or null.</summary>
        public ButtonGroupVisual? Visual => buttonGroupVisualTemplate?.GetComponent<ButtonGroupVisual>();

        /// <summary>The file form of a group.</summary>
        public sealed class File
        {
            public string? template;
            public int weight;
            public string? image;
            public string? color;
            public string? text;
        }

        /// <summary>
        /// Reads "Data/ButtonGroups/" + name. A file that is missing, does not parse or names a template that does not
        /// exist is reported with its path and gives null; a negative weight is reported and counts as 0.
        /// </summary>
        public static ButtonGroupData? Load(string name)
        {
            var world = World.Current;
            // a set file names its groups: only plain names inside the groups' folder are read
            if (!TamberPackages.Tech.Items.ItemLooks.IsPlainName(name))
            {
                Log.Error($"[ButtonGroup] the group name '{name}' is not a plain file name; the group is left out");
                return null;
            }
            string path = DataFolder + name;
            if (world.Resources.LoadText(path) == null)
            {
                Log.Error($"[ButtonGroup] no group file at '{path}'; the group is left out");
                return null;
            }
            var file = world.Resources.LoadJson<File>(path);
            if (file == null)
            {
                Log.Error($"[ButtonGroup] '{path}' could not be read; the group is left out");
                return null;
            }
            // templates come from the groups' own folder of code-built templates, never from another part of the content
            bool ownFolder = file.template != null && file.template.StartsWith(TemplateFolder, StringComparison.Ordinal)
                && TamberPackages.Tech.Items.ItemLooks.IsPlainName(file.template.Substring(TemplateFolder.Length));
            var template = ownFolder ? world.Resources.LoadTemplate(file.template!) : null;
            if (template?.GetComponent<ButtonGroupVisual>() == null)
            {
                Log.Error($"[ButtonGroup] '{path}' names the template '{file.template}', which does not exist under '{TemplateFolder}' or is no button group; the group is left out");
                return null;
            }
            var data = new ButtonGroupData
            {
                name = path.Substring(DataFolder.Length),
                buttonGroupVisualTemplate = template,
                weight = file.weight,
                text = file.text ?? "",
            };
            if (data.weight < 0)
            {
                Log.Warning($"[ButtonGroup] '{path}' has the weight {file.weight}; below 0 counts as 0");
                data.weight = 0;
            }
            if (!string.IsNullOrWhiteSpace(file.image))
            {
                data.image = TamberPackages.Tech.Items.ItemLooks.LoadSprite(world, file.image, out var problem);
                if (data.image == null) Log.Warning($"[ButtonGroup] '{path}': {problem}; it shows no picture");
            }
            if (!string.IsNullOrWhiteSpace(file.color))
            {
                if (Color.TryParseHex(file.color.Trim(), out var c)) data.color = c;
                else Log.Warning($"[ButtonGroup] '{path}' has the colour '{file.color}', which is not #RRGGBB; it stays white");
            }
            return data;
        }
    }

    /// <summary>The groups one controller draws from, as a file: its default group and its weighted list.</summary>
    public sealed class ButtonGroupSet
    {
        public string? defaultGroup;
        public List<string> groups = new();
        public bool enableSpecialButtonGroupDatas = true;
        public bool destroySpecialButtonOnClick;
    }
}
