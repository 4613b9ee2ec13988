/*
 * Builds the whole sign-in screen in code and turns the player's choice into a single callback.
 * Open creates the backdrop, the account list, the new-account field and the buttons, then returns
 * the component with its callbacks set. Account rows, Cancel and a successful CreateAccount all
 * end in Close, which destroys the screen and reports the chosen account or null. The dialog
 * stores nothing itself: creating accounts is left to the create delegate and remembering the
 * login to the done delegate. The small static helpers at the end share one centre-pivot layout.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Social;

/// <summary>
/// The stand-in's sign-in screen, drawn over the game: pick one of the local accounts, or create one with a
/// first name. Closing it (an account, or Cancel) reports the choice once; null means cancelled.
/// </summary>
public sealed class SocialLoginDialog : SceneComponent
{
    public const int SORTING_ORDER = 31000;
    public const string CANCEL = "SocialCancelButton";
    public const string CREATE = "SocialCreateButton";
    public const string NAME_FIELD = "SocialFirstNameField";
    /// <summary>
    /// Object name of an account's row; the id keeps it distinct even when two accounts share a
    /// first name.
    /// </summary>
    public static string AccountButton(string id) => "SocialAccount:" + id;

    public InputField nameField;
    public UIText notice;
    Action<SocialAccounts.Account> done;
    Func<string, SocialAccounts.Account> create;
    /// <summary>
    /// Set by the first Close; later calls do nothing, so done runs at most once.
    /// </summary>
    bool closed;

    static readonly Color Ink = Hex("#1F2433"), Soft = Hex("#6A7088"), Brand = Hex("#3B5BDB"), BrandDark = Hex("#2C44A8"), Line = Hex("#E3E6EF");

    /// <summary>
    /// The caller supplies the overlay to draw under and both delegates. The accounts list is read
    /// only while building, so accounts added later do not appear in an open dialog.
    /// </summary>
    public static SocialLoginDialog Open(Transform overlay, IReadOnlyList<SocialAccounts.Account> accounts, IReadOnlyList<string> permissions,
        Action<SocialAccounts.Account> done, Func<string, SocialAccounts.Account> create)
    {
        var root = SceneObject.CreateUI("SocialLoginDialog", overlay);
        ((UIRect)root.transform).Stretch();
        var back = root.AddComponent<UIImage>();
        back.color = new Color(0.05f, 0.06f, 0.1f, 0.72f);
        back.raycastTarget = true; // nothing of the game takes taps while it is open
        var d = root.AddComponent<SocialLoginDialog>();
        // Open is static and the component is made by AddComponent, so the delegates are handed
        // over here rather than through a constructor.
        d.done = done; d.create = create;

        var card = Box(root.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1320), Color.white, 48);
        var head = Box(card.transform, "Header", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(900, 220), Brand, 48);
        // A square-cornered strip over the lowest 48 units of the header hides its rounded bottom
        // corners, so only the top of the card looks round.
        Box(head.transform, "HeaderFoot", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 48), Brand, 0);
        Text(head.transform, "Title", "Social login", 64, Color.white, true, new Vector2(0, 26));
        Text(head.transform, "Subtitle", "Sign in to keep your progress on every device", 34, new Color(1, 1, 1, 0.85f), false, new Vector2(0, -44));

        Text(card.transform, "ChooseLabel", "Continue as", 40, Soft, true, new Vector2(0, 380), new Vector2(780, 60), TextAnchor.MiddleLeft);
        // Up to five accounts in a scrolling list.
        var view = Box(card.transform, "Accounts", new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(780, 380), Hex("#F5F6FA"), 28);
        view.raycastTarget = true;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("Content", view.transform);
        var cr = (UIRect)content.transform;
        // Anchored to the top edge and stretched across the width, so the content grows downwards
        // and a width delta of 0 means the full width of the view.
        cr.anchorMin = new Vector2(0, 1); cr.anchorMax = new Vector2(1, 1); cr.pivot = new Vector2(0.5f, 1);
        // Each row takes 96 units plus a 10 unit margin, but never less than the 380 high view.
        // Three accounts need 298 and stay at 380; four need 394, so the list begins to scroll.
        cr.sizeDelta = new Vector2(0, Math.Max(380, accounts.Count * 96 + 10));
        scroll.content = cr; scroll.vertical = true; scroll.horizontal = false;
        for (int i = 0; i < accounts.Count; i++)
        {
            // Declared inside the loop so that each row's click handler captures its own account.
            var a = accounts[i];
            // Rows are 86 high and placed by their centres: row 0 sits at -53 and covers -10 to
            // -96, row 1 at -149 covers -106 to -192, leaving a gap of 10.
            var row = Box(content.transform, AccountButton(a.id), new Vector2(0.5f, 1), new Vector2(0, -53 - i * 96), new Vector2(750, 86), Color.white, 22);
            row.raycastTarget = true;
            row.outlineWidth = 3; row.outlineColor = Line;
            var pic = SceneObject.CreateUI("Picture", row.transform);
            var pr = (UIRect)pic.transform;
            pr.anchorMin = pr.anchorMax = new Vector2(0, 0.5f); pr.anchoredPosition = new Vector2(52, 0); pr.sizeDelta = new Vector2(68, 68);
            // Drawn anew for each row each time the dialog opens; the picture cache in
            // LocalSocialSdk is not used here.
            pic.AddComponent<UIRawImage>().texture = LocalSocialSdk.ProfilePicture(a);
            var label = Text(row.transform, "Name", "", 42, Ink, true, new Vector2(40, 0), new Vector2(560, 80), TextAnchor.MiddleLeft);
            // Names are typed by players, so rich text is switched off before the name is set and
            // any markup in it shows as plain characters.
            label.richText = false;
            label.text = a.first_name;
            var b = row.sceneObject.AddComponent<Button>();
            b.targetGraphic = row;
            b.onClick.AddListener(() => d.Close(a));
        }
        if (accounts.Count == 0) Text(view.transform, "Empty", "No accounts on this machine yet", 36, Soft, false, Vector2.Zero);

        Text(card.transform, "NewLabel", "New account", 40, Soft, true, new Vector2(0, -90), new Vector2(780, 60), TextAnchor.MiddleLeft);
        var field = Box(card.transform, NAME_FIELD, new Vector2(0.5f, 0.5f), new Vector2(-150, -185), new Vector2(480, 110), Hex("#F5F6FA"), 26);
        field.raycastTarget = true; field.outlineWidth = 3; field.outlineColor = Line;
        var input = field.sceneObject.AddComponent<InputField>();
        input.textComponent = Text(field.transform, "Text", "", 44, Ink, false, new Vector2(0, 0), new Vector2(430, 100), TextAnchor.MiddleLeft);
        input.placeholder = Text(field.transform, "Placeholder", "First name", 44, Soft, false, new Vector2(0, 0), new Vector2(430, 100), TextAnchor.MiddleLeft);
        // The same limit the accounts store checks, so typing stops at 40 characters instead of
        // failing on Create.
        input.characterLimit = SocialAccounts.MaxFirstName;
        d.nameField = input;
        var createBtn = Pill(card.transform, CREATE, "Create", new Vector2(250, -185), new Vector2(260, 110), Brand, BrandDark);
        createBtn.onClick.AddListener(d.CreateAccount);
        d.notice = Text(card.transform, "Notice", "", 34, Hex("#D64545"), true, new Vector2(0, -275), new Vector2(780, 50));

        // Only informs the player; the list does not change what the login returns. Null or empty
        // permissions show as "public_profile".
        var perms = permissions != null && permissions.Count > 0 ? string.Join(", ", permissions) : "public_profile";
        Text(card.transform, "Permissions", "The game will receive: " + perms, 30, Soft, false, new Vector2(0, -350), new Vector2(780, 50));
        var cancel = Pill(card.transform, CANCEL, "Cancel", new Vector2(0, -520), new Vector2(420, 120), Hex("#9AA0B5"), Hex("#6A7088"));
        cancel.onClick.AddListener(() => d.Close(null));
        return d;
    }

    /// <summary>Creates an account from the typed first name and signs in with it.</summary>
    public void CreateAccount()
    {
        // The create delegate decides whether the name is valid and returns null if not. The
        // dialog then stays open with a notice so the player can try again.
        var a = create?.Invoke(nameField.text);
        if (a == null) { notice.text = "Type a first name (up to " + SocialAccounts.MaxFirstName + " characters)"; return; }
        Close(a);
    }

    /// <summary>
    /// Null means cancelled. The flag is set before anything else, so a second tap, or a call made
    /// from within done, cannot report again.
    /// </summary>
    public void Close(SocialAccounts.Account chosen)
    {
        if (closed) return;
        closed = true;
        SceneObject.Destroy(sceneObject);
        done?.Invoke(chosen);
    }

    /// <summary>
    /// An unparsable colour string shows as magenta, which stands out on screen instead of throwing
    /// while the static colours are set up.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.magenta;

    /// <summary>
    /// The position is that of the box's centre, measured from the given anchor point of the
    /// parent. Taps are ignored by default; callers that need them switch raycastTarget on
    /// afterwards.
    /// </summary>
    static UIImage Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = anchor; r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos; r.sizeDelta = size;
        var img = o.AddComponent<UIImage>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = false;
        return img;
    }

    static UIText Text(Transform parent, string name, string text, float size, Color color, bool bold, Vector2 pos,
        Vector2? box = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = (UIRect)o.transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f); r.pivot = new Vector2(0.5f, 0.5f);
        // Without an explicit box the text gets 820 units of width and 1.6 times its size in
        // height, so size 30 gives a height of 48.
        r.anchoredPosition = pos; r.sizeDelta = box ?? new Vector2(820, size * 1.6f);
        var t = o.AddComponent<UIText>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = bold; t.alignment = align; t.wordWrap = false; t.autoSize = true;
        return t;
    }

    static Button Pill(Transform parent, string name, string label, Vector2 pos, Vector2 size, Color color, Color rim)
    {
        // A radius of half the height makes the ends fully round: a 120 high button gets 60.
        var img = Box(parent, name, new Vector2(0.5f, 0.5f), pos, size, color, size.Y / 2);
        img.raycastTarget = true; img.outlineWidth = 5; img.outlineColor = rim;
        Text(img.transform, "Label", label, 46, Color.white, true, Vector2.Zero, size);
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }
}
