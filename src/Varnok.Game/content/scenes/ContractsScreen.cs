/*
 * Builds the contract interface of the driving scene in code and wires it to its scripts. Build
 * makes one full-screen object that carries the view script, then hangs the countdown, offers
 * page, two end pages and money popup below it, hidden, with references stored on the script.
 * BuildArrow is a separate entry point that needs the camera's transform instead of the canvas.
 * Showing the parts and filling in the figures is left to the scripts.
 */
using Varnok.Contracts;
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static HudKit;

/// <summary>The contracts screen of the driving scene (offers, countdown, end pages, money popup) and the contract arrow.</summary>
public static class ContractsScreen
{
    /// <summary>
    /// Changing this needs a new layout: rows are 92 apart, so a fifth would sit at -598 and run
    /// into the CLOSE button, which is 640 below the top of the 700-high box.
    /// </summary>
    public const int Lines = 4;

    public static ContractsViewUIScript Build(Transform root)
    {
        // its own object under the canvas, never hidden with the HUD: hiding it would stop its countdown
        var view = FullScreen("ContractsView", root);
        var ui = view.gameObject.AddComponent<ContractsViewUIScript>();

        // Made before the pages, so they draw over it: later siblings cover earlier ones.
        var timer = Label("ContractTimer", view, "", 64, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(520, 90));
        Outline(timer, 3);
        timer.supportRichText = true;
        timer.gameObject.SetActive(false);
        ui.timerText = timer;

        ui.contractsPage = BuildOffers(view, ui);
        // The reward line stays empty here and is kept on the script, as the sum differs from
        // contract to contract; the failed page's line is fixed text, so no reference to it is
        // stored.
        ui.contractFinishedPage = EndPage(view, "ContractFinishedPage", "CONTRACT COMPLETE", UITheme.good, ContractsViewUIScript.rewardButton, "COLLECT", out var reward);
        reward.color = new Color(1f, 0.82f, 0.25f);
        ui.rewardText = reward;
        ui.contractFailedPage = EndPage(view, "ContractFailedPage", "CONTRACT FAILED", UITheme.bad, ContractsViewUIScript.failedButton, "OK", out var failed);
        failed.text = "Time is up. The cost is not refunded.";

        var popup = UIFactory.Panel("NotEnoughMoneyPopup", view, new Vector2(760, 150), UITheme.panel);
        Place(popup.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 330));
        Label("Text", popup.transform, "NOT ENOUGH MONEY", 48, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 80), color: UITheme.bad);
        popup.gameObject.SetActive(false);
        ui.notEnoughMoneyPopup = popup.gameObject;
        return ui;
    }

    static GameObject BuildOffers(Transform view, ContractsViewUIScript ui)
    {
        var page = FullScreen("ContractsPage", view);
        var dim = UIFactory.Image("Dim", page, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.55f));
        // The dim takes the clicks that miss the box, so HUD buttons behind the page cannot be
        // pressed through it.
        Stretch(dim.rectTransform); dim.raycastTarget = true;
        var box = UIFactory.Panel("ContractsBox", page, new Vector2(1060, 700), UITheme.panel);
        Place(box.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 20));
        Label("Title", box.transform, "CONTRACTS", 60, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 80));
        Label("Hint", box.transform, "Deliver within the best time for the whole reward", 24, new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(900, 34), color: UITheme.textDim);
        // Offsets from the middle, shared by the headings and the cells. Both line up because the
        // rows are centred in the box.
        float[] cols = { -400, -90, 270 };
        Label("NoHead", box.transform, "NO.", 22, new Vector2(0.5f, 1), new Vector2(cols[0], -165), new Vector2(120, 30), color: UITheme.textDim);
        Label("MoneyHead", box.transform, "COST / REWARD", 22, new Vector2(0.5f, 1), new Vector2(cols[1], -165), new Vector2(320, 30), color: UITheme.textDim);
        Label("TimeHead", box.transform, "BEST TIME / LIMIT", 22, new Vector2(0.5f, 1), new Vector2(cols[2], -165), new Vector2(360, 30), color: UITheme.textDim);
        var items = new ContractItemUIScript[Lines];
        for (int i = 0; i < Lines; i++)
        {
            // The button name is the script's prefix with a number from 1 to 4, while the items
            // array counts from 0: row 1 is items[0]. The label is empty because three texts of
            // its own are laid on the button.
            var line = Button(ContractsViewUIScript.lineButton + (i + 1), box.transform, "", new Vector2(0.5f, 1), new Vector2(0, -230 - i * 92), new Vector2(960, 80), UITheme.button);
            var item = line.gameObject.AddComponent<ContractItemUIScript>();
            item.numberText = Label("Number", line.transform, "", 34, new Vector2(0.5f, 0.5f), new Vector2(cols[0], 0), new Vector2(120, 60), color: UITheme.accent);
            item.costRewardText = Label("CostReward", line.transform, "", 34, new Vector2(0.5f, 0.5f), new Vector2(cols[1], 0), new Vector2(320, 60));
            item.timeText = Label("Time", line.transform, "", 34, new Vector2(0.5f, 0.5f), new Vector2(cols[2], 0), new Vector2(360, 60));
            items[i] = item;
        }
        ui.items = items;
        Button(ContractsViewUIScript.closeButton, box.transform, "CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(320, 76), UITheme.panelRaised, 30);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>
    /// Shared frame of both end pages. The button gets its name from the caller and no handler
    /// here, and the text in the middle goes back through line for the caller to fill or keep.
    /// </summary>
    static GameObject EndPage(Transform view, string name, string title, Color titleColor, string button, string buttonText, out Text line)
    {
        var page = FullScreen(name, view);
        var dim = UIFactory.Image("Dim", page, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.5f));
        Stretch(dim.rectTransform); dim.raycastTarget = true;
        var box = UIFactory.Panel("Box", page, new Vector2(860, 420), UITheme.panel);
        Place(box.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        Label("Title", box.transform, title, 64, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(820, 90), color: titleColor);
        line = Label("Text", box.transform, "", 42, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(820, 70));
        Button(button, box.transform, buttonText, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(360, 86), UITheme.accent, 34);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    static void Outline(Text t, float width)
    {
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.75f);
        o.effectDistance = new Vector2(width, -width);
    }

    /// <summary>Where the contract arrow hangs in the camera's frame: just above the mission arrow, so both can show.</summary>
    public static readonly Vector3 arrowPosition = WaypointerArrow.localPosition + new Vector3(0, 0.5f, 0);

    /// <summary>
    /// The script sits on the holder, which stays active, and the mesh on a child that starts
    /// hidden. Hiding the holder instead would stop the script that has to show the arrow again.
    /// </summary>
    public static Varnok.WaypointerScript BuildArrow(Transform camera)
    {
        var holder = new GameObject("ContractWaypointer", camera);
        holder.transform.localPosition = arrowPosition;
        var arrow = new GameObject("Arrow", holder.transform);
        arrow.transform.localScale = new Vector3(1.4f, 1.4f, 1.4f);
        // the script turns the arrow's face to the lens itself
        var m = Material.Lit(ContractPositionsBuilder.Glow, 0.3f, 0.5f);
        m.emission = new Color(0.15f, 0.75f, 0.35f);
        // The arrow is a sign rather than a thing in the world, so fog must not tint it, and it
        // casts no shadow from its place in front of the camera.
        m.fog = false;
        m.doubleSided = true;
        MeshRenderer.Attach(arrow, WaypointerArrow.BuildMesh(), m).castShadows = false;
        var script = holder.AddComponent<Varnok.WaypointerScript>();
        script.arrow = arrow;
        arrow.SetActive(false);
        return script;
    }
}
