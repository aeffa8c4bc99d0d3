/*
 * Builds one icon and one list node per wheel, in the same order, then steps through them with the
 * up and down touch buttons. Awake fills the list once; OnEnable starts from the index saved for
 * the current car. Each step goes through select, which updates the highlight, the panel and the
 * saved index, and raise, which hands the wheel to the car through a static delegate. The saved
 * index is the icon's sibling index but is read back as a list position, so the container's
 * children must stay in list order.
 */
using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;

/// <summary>
/// One wheel-shop list (disks or tyres): an endless ring of icons scrolled to the centre line. Browsing
/// fits the wheel to the displayed car at once; a wheel not owned shows its price and a buy button, and
/// if the page closes on it the car keeps the last owned wheel.
/// </summary>
public partial class ChooseDisksAndTyres : Behaviour
{
    public DiskOrTyre diskOrTyre;
    public GameObject? center;
    public int momentum = 8;
    public GameObject? wheelsExample;
    public GameObject? initializeBlock, blockCenter;
    public GameObject? wheelIconParent, lockGameobject;
    public Image? wheelIcon;
    public UIText? wheelPrice;
    public Button? buy;
    public UIText? priceText;
    public MyLinkedList list = new();
    /// <summary>
    /// Icon now highlighted, which scroll pulls to the centre line; while it is null, scroll does
    /// nothing at all.
    /// </summary>
    public Transform? currentTransform;
    public Action? catchInputDelegate;
    public Color disksUiColor = MyLinkedList.lit;
    /// <summary>
    /// Item shown in the detail panel: the buy button charges for it, and OnDisable compares it
    /// with lastOwned.
    /// </summary>
    public MyLinkedList.CustomDataHolder? dataHolderRefferenceForBuyButtonListener;
    /// <summary>The item the car may keep: what it had when the page opened, or the last owned one browsed.</summary>
    public MyLinkedList.CustomDataHolder? lastOwned;
    RectTransform? container;

    string upName => diskOrTyre == DiskOrTyre.Disk ? "DiskMoveUp" : "TyreMoveUp";
    string downName => diskOrTyre == DiskOrTyre.Disk ? "DiskMoveDown" : "TyreMoveDown";

    public override void Awake()
    {
        container = GetComponent<RectTransform>();
        // Children are looked up by position, up to index 6, hence the count check. Reordering the
        // block's children breaks the lookup; references that are already set are kept.
        if (initializeBlock != null && initializeBlock.transform.childCount > 6)
        {
            var b = initializeBlock.transform;
            wheelIconParent ??= b.GetChild(2).gameObject;
            wheelIcon ??= wheelIconParent.transform.childCount > 0 ? wheelIconParent.transform.GetChild(0).gameObject.GetComponent<Image>() : null;
            wheelPrice ??= b.GetChild(4).childCount > 0 ? b.GetChild(4).GetChild(0).gameObject.GetComponent<UIText>() : null;
            lockGameobject ??= b.GetChild(5).gameObject;
            buy ??= b.GetChild(6).gameObject.GetComponent<Button>();
        }
        // Wheel, currency and price are read at click time, so this one listener serves whichever
        // item the panel shows.
        buy?.onClick.AddListener(() =>
        {
            var info = dataHolderRefferenceForBuyButtonListener?.currentDiskTyreInfo;
            if (info != null) buyDiskOrTyre(info.currencyType == (int)Enums.Currency.Diamond ? Enums.Currency.Diamond : Enums.Currency.Money, info.Price);
        });
        catchInputDelegate = catchInput;
        var items = Wheels.Instance.getDiskorWheel(diskOrTyre) ?? new Dictionary<string, Wheel>();
        int n = items.Count;
        // Each item takes 85 units, a 75 and a 10 added together, which matches the icon spacing
        // below: 4 wheels give a height of 340.
        if (container != null) container.sizeDelta = new Vector2(100, n * 10 + n * 75);
        foreach (var rec in items.Values)
        {
            Transform? icon = null;
            if (wheelsExample != null && container != null)
            {
                var go = Instantiate(wheelsExample, container.transform);
                go.name = rec.Name;
                go.SetActive(true);
                go.transform.localScale = new Vector3(0.7f);
                var img = go.GetComponent<Image>();
                if (img != null) { img.sprite = Resources.Load<Sprite>(rec.iconPath); img.color = MyLinkedList.dim; }
                var rt = go.GetComponent<RectTransform>();
                if (rt != null)
                {
                    // pivot in the middle, so the icon's position is its centre when it is scrolled to the centre line
                    rt.PlaceAt(new Vector2(0.5f, 1), new Vector2(0, -(list.count * 85) - 42.5f), new Vector2(85, 85));
                    rt.pivot = new Vector2(0.5f, 0.5f);
                    // Centres lie 85 apart, starting half an icon down: the first at -42.5, the
                    // third at -212.5. list.count is still this icon's own index because AddLast
                    // runs only afterwards.
                    rt.anchoredPosition = new Vector2(0, -(list.count * 85) - 42.5f);
                }
                icon = go.transform;
            }
            list.AddLast(new MyLinkedList.CustomDataHolder(icon, rec));
        }
        if (MainMenuManager.Instance.currentCustomizableCarDataHolder == null) Debug.Log("currentCustomizableCarDataHolder is Null");
    }

    static CarDataHolder? record => MainMenuManager.Instance.currentCustomizableCarDataHolder;

    public override void OnEnable()
    {
        var r = record;
        // Without a current car the page opens on the first position, 0.
        int index = r?.getAlreadySelectedCarDiskTyreSiblingIndex(diskOrTyre) ?? 0;
        var item = list.getLastChoosedData(index);
        if (item == null) return;
        if (currentTransform != null) { paintIcon(currentTransform, MyLinkedList.dim, 0.8f); }
        currentTransform = item.currentTransform;
        // Must be set before initBlock: owned counts lastOwned as owned, so the fitted wheel reads
        // "OWNED" even if it was never bought.
        lastOwned = item; // the wheel the car stands on is the car's own
        initBlock(item);
        if (currentTransform != null) paintIcon(currentTransform, disksUiColor, 1f);
    }

    public override void OnDisable()
    {
        var cur = dataHolderRefferenceForBuyButtonListener;
        // Nothing to undo when the shown wheel is the car's own or is owned; a purchase also sets
        // lastOwned, so it ends here too.
        if (cur == null || lastOwned == null || cur == lastOwned || owned(cur)) return;
        // a wheel that was only tried on goes back to the last one the player owns
        select(lastOwned);
        // select restores only the icon, the panel and the saved index; the wheel on the car and
        // the stored path need these two calls.
        raise(lastOwned.currentDiskTyreInfo!);
        storePath(lastOwned.currentDiskTyreInfo!);
    }

    static void paintIcon(Transform t, Color c, float scale)
    {
        var img = t.gameObject.GetComponent<Image>();
        if (img != null) img.color = c;
        t.localScale = new Vector3(scale);
    }

    /// <summary>
    /// Three ways to be owned: being lastOwned, being bought, or having a price of zero or less. An
    /// item without wheel info passes only as lastOwned.
    /// </summary>
    bool owned(MyLinkedList.CustomDataHolder item) =>
        item == lastOwned || item.currentDiskTyreInfo is { } w && (w.IsBuyed || w.Price <= 0);

    public void initBlock(MyLinkedList.CustomDataHolder item)
    {
        dataHolderRefferenceForBuyButtonListener = item;
        if (initializeBlock != null)
        {
            var p = initializeBlock.transform.localPosition;
            // Only X is reset here; scroll then eases the whole panel towards blockCenter.
            initializeBlock.transform.localPosition = new Vector3(0, p.Y, p.Z);
        }
        if (wheelIcon != null) { wheelIcon.sprite = item.currentTransform?.gameObject.GetComponent<Image>()?.sprite; wheelIcon.color = disksUiColor; }
        if (wheelPrice != null) wheelPrice.text = displayName(item.currentDiskTyreInfo);
        wheelIconParent?.SetActive(true);
        bool isOwned = owned(item);
        lockGameobject?.SetActive(!isOwned);
        if (buy != null) { buy.gameObject.SetActive(!isOwned); buy.interactable = !isOwned; }
        showPrice(item.currentDiskTyreInfo, isOwned);
    }

    void showPrice(Wheel? w, bool isOwned)
    {
        if (priceText == null) return;
        priceText.text = isOwned ? "OWNED" : priceLabel(w);
        priceText.color = isOwned ? UITheme.good : GarageUI.gold;
    }

    /// <summary>What a player reads for a wheel: "RIM 5" for a disk, the tyre's name in capitals ("TYRE 3" for an unnamed one).</summary>
    public static string displayName(Wheel? w) => w switch
    {
        null => "",
        Disks d => "RIM " + d.Name,
        Tyres t when t.Name.StartsWith("noname", StringComparison.OrdinalIgnoreCase) => "TYRE " + (t.wheelIndex + 1),
        _ => w.Name.ToUpperInvariant(),
    };

    static string priceLabel(Wheel? w)
    {
        if (w == null) return "";
        // written like every other price in the garage: "1200 $"
        string amount = w.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return w.currencyType == (int)Enums.Currency.Diamond ? amount + " DIAMONDS" : amount + " $";
    }

    public override void Update()
    {
        // Input comes first, so a new choice starts scrolling in the same frame.
        catchInputDelegate?.Invoke();
        scroll();
    }

    void catchInput()
    {
        MyLinkedList.CustomDataHolder? item = null;
        if (InputManager.getSingleTouchBool(upName)) { click(); item = list.movePrevious(); }
        // If both buttons fire in one frame, the list steps twice and this second result is used.
        if (InputManager.getSingleTouchBool(downName)) { click(); item = list.moveNext(); }
        if (item == null) return;
        select(item);
        // Only an owned wheel moves the fallback, so browsing past several locked ones still
        // returns to the last owned one.
        if (owned(item)) lastOwned = item;
        raise(item.currentDiskTyreInfo!);
    }

    void select(MyLinkedList.CustomDataHolder item)
    {
        // The old icon is dimmed before currentTransform is replaced, or it would stay lit.
        if (currentTransform != null && currentTransform != item.currentTransform) paintIcon(currentTransform, MyLinkedList.dim, 0.8f);
        // The result is dropped; the call is made to bring the list to this item, which matters
        // when OnDisable jumps back instead of stepping.
        list.getLastChoosedData(indexOf(item));
        initBlock(item);
        currentTransform = item.currentTransform;
        // The index is saved even for a wheel that is only tried on; OnDisable overwrites it if
        // the wheel was not bought.
        if (currentTransform != null) { paintIcon(currentTransform, disksUiColor, 1f); record?.setAlreadySelectedCarDiskTyreSiblingIndex(currentTransform.GetSiblingIndex(), diskOrTyre); }
    }

    int indexOf(MyLinkedList.CustomDataHolder item)
    {
        var n = list.head;
        // The list is a ring, so the count, not a null link, ends the search. An item that is not
        // found yields 0, the head.
        for (int i = 0; i < list.count && n != null; i++, n = n.next) if (n.data == item) return i;
        return 0;
    }

    void raise(Wheel w)
    {
        if (w is Disks d) RealTimeVehicleModification.setDiskDelegate?.Invoke(d);
        else if (w is Tyres t) RealTimeVehicleModification.setTyreDelegate?.Invoke(t);
    }

    void storePath(Wheel w)
    {
        var r = record; if (r == null) return;
        // Every wheel that is not a Disks is stored as a tyre.
        if (w is Disks) r.setSelectedCarDiskPath(w.wheelObjectPath); else r.setSelectedCarTyrePath(w.wheelObjectPath);
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.nfsClick);
    }

    void scroll()
    {
        if (currentTransform == null || center == null || container == null) return;
        float d = currentTransform.position.Y - center.transform.position.Y;
        // Share of the remaining distance covered this frame: with momentum 8 and a 1/60 s frame
        // about 0.13. The clamp stops frames longer than 1/8 s from overshooting.
        float k = Math.Clamp(Time.deltaTime * momentum, 0f, 1f);
        // Within 3 pixels of the centre line the ring rests.
        if (d >= 3 || d <= -3)
        {
            var p = container.transform.localPosition;
            // d is in screen pixels; the container moves in its parent's units
            float unit = container.transform.parent?.lossyScale.Y ?? 1f;
            // An icon above the line gives a positive d, so the container moves down. With d = 60
            // and a scale of 1.5 the target is 40 units lower. The floor avoids dividing by zero.
            container.transform.localPosition = Vector3.Lerp(p, new Vector3(p.X, p.Y - d / Math.Max(1e-4f, unit), p.Z), k);
        }
        if (initializeBlock != null && blockCenter != null)
            initializeBlock.transform.position = Vector3.Lerp(initializeBlock.transform.position, blockCenter.transform.position, k);
    }

    /// <summary>Buys the wheel in the detail panel; a refused payment changes nothing.</summary>
    public void buyDiskOrTyre(Enums.Currency currencyType, int amount)
    {
        var player = PlayerModel.instance;
        bool paid = currencyType switch
        {
            Enums.Currency.Diamond => player.spendDiamond(amount),
            Enums.Currency.Money => player.spendMoney(amount),
            _ => true,
        };
        if (!paid) { NotEnoughMoneyCue.show(priceText); return; }
        var item = dataHolderRefferenceForBuyButtonListener;
        var w = item?.currentDiskTyreInfo;
        if (item == null || w == null) return;
        // Ownership is marked on the wheel record taken from Wheels, not on the car.
        w.IsBuyed = true;
        click();
        raise(w);
        storePath(w);
        if (currentTransform != null) record?.setAlreadySelectedCarDiskTyreSiblingIndex(currentTransform.GetSiblingIndex(), diskOrTyre);
        // Makes the purchase the new fallback, so closing the page keeps it.
        lastOwned = item;
        lockGameobject?.SetActive(false);
        if (buy != null) { buy.interactable = false; buy.gameObject.SetActive(false); }
        wheelIconParent?.SetActive(true);
        showPrice(w, true);
        MainMenuManager.garage?.showMoney();
    }
}
