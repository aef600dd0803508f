/*
 * Builds and animates the chests, keys and rewards of the chest room, while the room itself
 * decides what is spent and granted. A tap travels from Chest through ChestRoomCallbacks to the
 * room, which takes a key from KeyArea and calls OpenChest. The opening animation's event then
 * makes ChestAnimationTrigger ask for the reward, and the room answers with ShowContent. The
 * revealed ChestHidder plays its own animation, whose event leads, after a short wait, to the
 * grant. Each step starts the next, so a missing animation event stops the chain.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace TamberPackages.Tech.ChestRoom;

/// <summary>One chest of the grid: tapped while closed, it asks the room for a key; opened, it reveals its reward.</summary>
public class Chest : Behaviour
{
    public bool isOpen;
    public ChestVisual? chestVisual;
    /// <summary>Reveal templates: icon only, or icon with an amount.</summary>
    public ChestHidder? chestHidderBig;
    public ChestHidder? chestHidderText;
    public ChestHidder? chestHidder;
    public Button? button;

    /// <summary>The error of a chest template that cannot be tapped.</summary>
    public static string NoButtonMessage(string objectName) => "The chest template has no button component: " + objectName;

    public void SetUp(float delay)
    {
        if (button == null)
        {
            Log.Error(NoButtonMessage(SceneObject.Name));
        }
        else
        {
            // Removing first leaves a single listener however often SetUp runs, so one tap never
            // asks for two keys.
            button.OnClick.RemoveListener(OnClick);
            button.OnClick.AddListener(OnClick);
        }
        chestVisual?.SetUp(delay);
    }

    public void OnClick()
    {
        // Only asks: the chest stays closed here, because the room ignores the request when no key
        // is lit or another chest is still being opened.
        if (!isOpen) ChestRoomCallbacks.Of(SceneObject.World ?? World.Current).UseKey(this);
    }

    public void OpenChest()
    {
        button?.OnClick.RemoveListener(OnClick);
        if (button != null) button.Interactable = false;
        chestVisual?.Open();
        isOpen = true;
    }

    /// <summary>
    /// Amounts below 2 use the icon-only template. The room passes -1 for a pack without exactly
    /// one content, so that shows no number, while a single content of 50 shows "50".
    /// </summary>
    public void ShowContent(Sprite? sprite, Color colour, int amount)
    {
        var template = amount < 2 ? chestHidderBig : chestHidderText;
        if (template == null) return;
        var copy = Instantiate(template.SceneObject, Transform);
        copy.SetActive(true);
        chestHidder = copy.GetComponent<ChestHidder>();
        chestHidder?.Set(amount.ToString(CultureInfo.InvariantCulture), sprite, colour);
        chestHidder?.Open();
    }

    public void Clean()
    {
        StopAllRoutines();
        // The giggle loop runs on the visual, not on this component, so the visual has to end it
        // itself.
        chestVisual?.Clean();
    }
}

/// <summary>The chest's looks: a giggle every few seconds while closed, and its opening.</summary>
public class ChestVisual : Behaviour
{
    public const string open = "Open";
    public const string giggle = "Giggle";

    public Animator? animator;
    public float timeBetweenLoop = 2f;
    /// <summary>
    /// The giggle loop's only stop signal; Open and Clean clear it, and SetUp does not set it
    /// again.
    /// </summary>
    public bool isAlive = true;
    /// <summary>Darkened once the chest is open, so the spent ones read at a glance.</summary>
    public Image? body;
    public Color openedColor = new(0.45f, 0.25f, 0.13f, 1f);

    public void SetUp(float delay) => StartRoutine(IdleLoop(delay));

    private IEnumerator IdleLoop(float delay)
    {
        if (delay > 0f) yield return new WaitForRealSeconds(delay);
        while (isAlive)
        {
            yield return new WaitForRealSeconds(timeBetweenLoop);
            // The chest may have been opened or cleaned during the wait; without this second check
            // it would giggle and buzz once more.
            if (!isAlive) yield break;
            animator?.SetTrigger(giggle);
            Haptics.LightImpact();
        }
    }

    public void Open()
    {
        isAlive = false;
        if (body != null) body.Color = openedColor;
        Haptics.Success();
        animator?.SetTrigger(open);
    }

    public void Clean() => isAlive = false;
}

/// <summary>The reward revealed over an opened chest; its opening's end lets the room grant it.</summary>
public class ChestHidder : Behaviour
{
    public const string open = "Open";
    public const float delayItemAnimator = 0.25f;

    public Animator? animator;
    public Label? text;
    public Image? image;

    protected override void Awake()
    {
        if (animator != null) animator.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.AnimationEvent -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        // The animation event must carry the method's exact name, so renaming OnOpened also
        // changes the event the clip has to send.
        if (name == nameof(OnOpened)) OnOpened();
    }

    public void Set(string label, Sprite? sprite, Color colour)
    {
        if (text != null) text.Text = label;
        if (image != null)
        {
            image.Sprite = sprite;
            image.Color = colour;
        }
    }

    public void Open() => animator?.SetTrigger(open);

    public void OnOpened() => StartRoutine(Opened());

    private IEnumerator Opened()
    {
        // Leaves the reward on view for a quarter second before the room collects it; real time
        // keeps this independent of the game's time scale.
        yield return new WaitForRealSeconds(delayItemAnimator);
        ChestRoomCallbacks.Of(SceneObject.World ?? World.Current).TriggerItemAnimator();
    }
}

/// <summary>The end of a chest's opening asks the room for the reward.</summary>
public class ChestAnimationTrigger : Behaviour
{
    public const string ReadyToHideEvent = "ReadyToHide";
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.AnimationEvent += OnAnimationEvent;
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.AnimationEvent -= OnAnimationEvent;
    }

    private void OnAnimationEvent(string name)
    {
        if (name == ReadyToHideEvent) ReadyToHide();
    }

    public void ReadyToHide() => ChestRoomCallbacks.Of(SceneObject.World ?? World.Current).AskForReward();
}

/// <summary>The grid of chests, built from a template and destroyed when the room goes.</summary>
public class ChestArea : Behaviour
{
    public Chest? chest;
    public Transform? chestGrid;
    public List<Chest> chests = new();
    /// <summary>Where a chest of a given creation index sits under the grid.</summary>
    public Action<Chest, int>? place;

    /// <summary>
    /// Takes the total wanted, not the number to add: with 4 chests present and n = 9 it creates
    /// indices 4 to 8, named "Chest 5" to "Chest 9". With 9 already there it does nothing.
    /// </summary>
    public void FillGrid(int n)
    {
        if (chest == null) return;
        var parent = chestGrid ?? Transform;
        int start = chests.Count;
        for (int i = start; i < n; i++)
        {
            var copy = Instantiate(chest.SceneObject, parent);
            copy.Name = "Chest " + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var c = copy.GetComponent<Chest>()!;
            place?.Invoke(c, i);
            chests.Add(c);
            // the giggles ripple across the grid
            c.SetUp(0.1f * (i - start));
        }
    }

    public bool IsChestAvailable() => chests.Exists(c => !c.isOpen);

    public void Clean()
    {
        foreach (var c in chests)
        {
            c.Clean();
            Destroy(c.SceneObject);
        }
        // FillGrid starts at the list's count, so leaving destroyed chests in it would keep the
        // next visit's grid empty.
        chests.Clear();
    }
}

/// <summary>The row of keys: each opens one chest.</summary>
public class KeyArea : Behaviour
{
    public KeyVisual? keyTemplate;
    public List<KeyVisual> keys = new();
    public Action<KeyVisual, int>? place;

    /// <summary>
    /// Lights n more keys on top of those already lit, reusing spent ones before creating any. With
    /// 2 lit, 1 spent and n = 3, it relights one and creates two, ending with 5 lit.
    /// </summary>
    public void SetKeys(int n)
    {
        foreach (var k in keys)
        {
            if (n <= 0) break;
            // The test also lights the key, so n falls only for keys that were spent.
            if (k.CanBeEnable()) n--;
        }
        if (n <= 0 || keyTemplate == null) return;
        for (int i = 0; i < n; i++)
        {
            var copy = Instantiate(keyTemplate.SceneObject, Transform);
            copy.Name = "Key " + (keys.Count + 1).ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var key = copy.GetComponent<KeyVisual>()!;
            place?.Invoke(key, keys.Count);
            keys.Add(key);
            key.Enable();
        }
    }

    public bool UseAKey()
    {
        // Spends from the end of the row; CanBeDisable dims the key it accepts, and returning at
        // once keeps the cost at one key.
        for (int i = keys.Count - 1; i >= 0; i--)
            if (keys[i].CanBeDisable()) return true;
        return false;
    }

    public bool IsAKeyAvailable() => keys.Exists(k => k.isKeyEnable);
}

/// <summary>A key of the row: glowing while it can be spent, dimmed once spent.</summary>
public class KeyVisual : Behaviour
{
    public Image? image;
    public Sprite? keyEnable;
    public Sprite? keyDisable;
    public Color disableColor = new(0.35f, 0.38f, 0.5f, 0.9f);
    public Image? fadeLight;
    public bool isKeyEnable;

    /// <summary>
    /// Looked up on first use and kept, so a key can be lit without an image assigned beforehand.
    /// </summary>
    private Image? Picture => image ??= GetComponent<Image>();

    public void Enable()
    {
        if (Picture is { } img)
        {
            // Without a sprite for this state the current picture stays and only the colour tells
            // lit from spent.
            img.Sprite = keyEnable ?? img.Sprite;
            img.Color = Color.White;
        }
        fadeLight?.SceneObject.SetActive(true);
        isKeyEnable = true;
    }

    public void Disable()
    {
        if (Picture is { } img)
        {
            img.Sprite = keyDisable ?? img.Sprite;
            img.Color = disableColor;
        }
        fadeLight?.SceneObject.SetActive(false);
        isKeyEnable = false;
    }

    /// <summary>
    /// Lights a spent key and returns true; a key already lit is left alone and returns false,
    /// which lets SetKeys count real changes.
    /// </summary>
    public bool CanBeEnable()
    {
        if (isKeyEnable) return false;
        Enable();
        return true;
    }

    /// <summary>
    /// Spends a lit key and returns true; false means there was nothing to spend, so UseAKey moves
    /// on to the next.
    /// </summary>
    public bool CanBeDisable()
    {
        if (!isKeyEnable) return false;
        Disable();
        return true;
    }
}

/// <summary>The headline reward of the room's table.</summary>
public class BestRewardArea : Behaviour
{
    public Image? image;
    public Label? amount;

    public void SetUp(Sprite? sprite, Color colour, int value)
    {
        if (image != null)
        {
            image.Sprite = sprite;
            image.Color = colour;
        }
        if (amount == null) return;
        // A single item shows no number, matching the chests' reveal, where amounts below 2 also
        // go without one.
        amount.SceneObject.SetActive(value >= 2);
        amount.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
