/*
 * Plays contracts end to end in the loaded driving scene by placing the car in zones, touching
 * buttons by name and stepping the host until the result shows. Tests that begin with
 * StartFreeRide reach offers through Enter and Press, then compare pages, money, time scale and
 * the current contract; two others prepare their own mode. The data, view and car are looked up at
 * each use, so a second scene load does not leave a test holding the old ones. Money lives in the
 * shared PlayerModel, so tests that buy a contract set it first.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Varnok.Contracts;
using Varnok.Platform;
using Varnok.Platform.Vehicles;
using Varnok.Game.Tests.Drive;

namespace Varnok.Game.Tests.Contracts;

/// <summary>Contracts played in the real driving scene on Katania: the car is put into the zones and the screen's buttons are pressed.</summary>
public sealed class ContractFlowTests(Xunit.Abstractions.ITestOutputHelper output) : DrivingSceneFixture
{
    static ContractsDataScript data => Resources.Load<ContractsDataScript>(ContractsContent.ContractsDataPath)!;
    static ContractsViewUIScript view => data.viewUIScript!;
    /// <summary>
    /// Null until the scene has spawned the car; the operator only quiets the compiler, which is
    /// why StartFreeRide tests the field itself before using this.
    /// </summary>
    static CarController car => gm.qarv_CarController!;

    void StartFreeRide(string map = "Katania", string carName = "Dodge Challenger")
    {
        var (scene, error) = QuickStart.Prepare("Local", carName, null, map);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        // The null test must come first, since the car does not exist in the early steps. Waiting
        // for all ten positions keeps a test from looking one up before it has registered.
        Assert.True(host.StepUntil(() => gm.qarv_CarController != null && car.gameObject.activeInHierarchy && data.positions.Count == 10, 3000),
            $"free ride on {map} never got going: {data.positions.Count} positions");
        host.Step(20);
    }

    /// <summary>
    /// The number is the one in the object's name, not an index into data.positions. A call after a
    /// reload finds the new scene's object.
    /// </summary>
    static ContractPositionScript position(int i) => GameObject.Find($"Contract {i}")!.GetComponent<ContractPositionScript>()!;

    /// <summary>Puts the car into a zone and steps until it has been entered.</summary>
    void Enter(ContractPositionScript p, Func<bool> then)
    {
        // Going out first makes this a real entry even when the car already stands in the zone, as
        // when the first test enters the same position twice. The caller supplies the condition
        // because an entry may open the offers or finish a delivery.
        Leave();
        ContractsContent.putOn(car.transform, p.transform, 0);
        Assert.True(host.StepUntil(then, 120), $"entering {p.name} did not do what was expected");
    }

    /// <summary>Puts the car on the free-ride start, outside every zone.</summary>
    void Leave()
    {
        GameScript.setVehiclePosition(car.transform, GameObject.FindGameObjectWithTag("StartPosition")!.transform);
        // Gives the game a few steps with the car outside before Enter moves it again.
        host.Step(3);
    }

    /// <summary>
    /// The touch is only registered here and takes effect in the steps that follow. This works with
    /// the time scale at 0, which is how the contract pages leave it.
    /// </summary>
    void Press(string name)
    {
        InputManager.registerTouch(name);
        host.Step(2);
    }

    static bool pageOpen => view.contractsPage!.activeSelf;

    /// <summary>
    /// Follows one contract through three visits: with cost - 1 it is refused, with exactly the
    /// cost the balance falls to 0, and on delivery it rises to the reward.
    /// </summary>
    [Fact]
    public void Taking_paying_and_delivering_a_contract()
    {
        StartFreeRide();
        var from = position(1);
        var c = from.contracts[0];
        var dest = c.destination!;

        // one short: the popup for three seconds and nothing else
        PlayerModel.instance.money = c.cost - 1;
        Enter(from, () => pageOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(gm.isShowingContracts);
        Assert.True(AudioListener.pause);
        // The view has a fixed set of lines, and those beyond the number of offers are switched
        // off.
        Assert.Equal(from.contracts.Length, view.items.Count(i => i.gameObject.activeSelf));
        Assert.Equal("N1", view.items[0].numberText!.text);
        Assert.Equal($"{c.cost} / {c.reward}", view.items[0].costRewardText!.text);
        Assert.Equal($"{ContractItemUIScript.formattedTime(c.bestTime)} / {ContractItemUIScript.formattedTime(c.duration)}", view.items[0].timeText!.text);
        Press("ContractLine1");
        Assert.True(view.notEnoughMoneyPopup!.activeSelf);
        Assert.Equal(c.cost - 1, PlayerModel.instance.money);
        Assert.False(c.passeed);
        Assert.Null(data.currentContract);
        Assert.False(pageOpen);
        Assert.Equal(1f, Time.timeScale);
        // A refusal must leave every position open, unlike a purchase, after which only the
        // destination stays enabled.
        Assert.All(data.positions, p => Assert.True(p.isEnabled));
        host.StepSeconds(3.1);
        Assert.False(view.notEnoughMoneyPopup.activeSelf);

        // exactly the cost: taken, nothing left
        PlayerModel.instance.money = c.cost;
        Enter(from, () => pageOpen);
        Press("ContractLine1");
        Assert.Equal(0, PlayerModel.instance.money);
        Assert.Same(c, data.currentContract);
        Assert.True(c.passeed);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.isShowingContracts);
        Assert.Equal(new[] { dest }, data.positions.Where(p => p.isEnabled).ToArray());
        Assert.All(data.positions.Where(p => p != dest), p => Assert.False(p.renderer!.gameObject.activeSelf));
        Assert.True(data.wayPointerData.waypointer!.isShown);
        host.StepSeconds(0.5);
        Assert.True(view.timerText!.gameObject.activeSelf);
        Assert.Matches(new Regex(@"^\d\d:\d\d:<size=35>\d\d</size>$"), view.timerText.text);
        // Set by hand so that the start's remaining offers can be asked for without driving back.
        // A false result counts as an empty list.
        data.enteredPosition = from;
        Assert.DoesNotContain(c, data.tryGetContracts(out var left) ? left : new List<Contract>());

        // delivered at once: the whole reward, paid once
        Enter(dest, () => view.contractFinishedPage!.activeSelf);
        Assert.Equal("Your reward is " + c.reward, view.rewardText!.text);
        // The purchase left 0, so a balance equal to the reward shows that it was paid in full and
        // only once.
        Assert.Equal(c.reward, PlayerModel.instance.money);
        Assert.False(data.wayPointerData.waypointer.isShown);
        Assert.All(data.positions, p => Assert.True(p.isEnabled));
        Assert.False(view.timerText.gameObject.activeSelf);
        // pause and continue do not start the game under the page, and the destination entered again pays nothing more
        GameMenuManager.instance!.Pause(true);
        GameMenuManager.instance.Pause(false);
        Assert.Equal(0f, Time.timeScale);
        // Raised directly because the game is still frozen under the finished page. Neither this
        // second arrival nor getContractReward, which still returns the amount, may change the
        // balance.
        data.enterPositionEvent(dest);
        Assert.Equal(c.reward, PlayerModel.instance.money);
        Assert.Equal(c.reward, data.getContractReward());
        Assert.Equal(c.reward, PlayerModel.instance.money);

        // collecting opens the offers of the place reached
        Press("ContractRewardButton");
        Assert.False(view.contractFinishedPage.activeSelf);
        Assert.Null(data.currentContract);
        Assert.Same(dest, data.enteredPosition);
        Assert.True(pageOpen);
        Press("ContractsClose");
        Assert.False(pageOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.isShowingContracts);
    }

    /// <summary>
    /// Shows that the deadline runs on during a pause while the check for it does not: the contract
    /// outlives its time until the game resumes, then fails without a refund.
    /// </summary>
    [Fact]
    public void A_deadline_passed_in_the_pause_fails_at_the_first_check_and_keeps_the_cost()
    {
        StartFreeRide();
        var from = position(2);
        // Taking the last offer makes its line number equal to the offer count, because lines are
        // numbered from 1.
        var c = from.contracts[^1];
        PlayerModel.instance.money = 5000;
        Enter(from, () => pageOpen);
        Press("ContractLine" + from.contracts.Length);
        Assert.Same(c, data.currentContract);
        GameMenuManager.instance!.Pause(true);
        host.StepSeconds(c.duration + 5);
        // no check while the game stands still
        Assert.Same(c, data.currentContract);
        GameMenuManager.instance.Pause(false);
        // the countdown looks every tenth of a second of game time
        Assert.True(host.StepUntil(() => data.currentContract == null, 8));
        Assert.True(view.contractFailedPage!.activeSelf);
        Assert.False(data.wayPointerData.waypointer!.isShown);
        Assert.All(data.positions, p => Assert.True(p.isEnabled));
        Assert.Equal(5000 - c.cost, PlayerModel.instance.money);
        Assert.Equal(0f, Time.timeScale);
        Press("ContractFailedClose");
        Assert.False(view.contractFailedPage.activeSelf);
        // the car still stands where it took the contract: that position, open again, offers what is left
        Assert.True(pageOpen);
        Assert.Same(from, data.enteredPosition);
        // One fewer than before, since a failed contract stays taken for as long as this map is
        // loaded.
        Assert.Equal(from.contracts.Length - 1, view.items.Count(i => i.gameObject.activeSelf));
        Press("ContractsClose");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(5000 - c.cost, PlayerModel.instance.money);
    }

    /// <summary>
    /// The arrival is raised while the game is still paused, so the countdown has had no chance to
    /// fail the contract. The entry must compare the time with the deadline itself.
    /// </summary>
    [Fact]
    public void Arriving_after_the_deadline_fails_even_before_the_countdown_looks()
    {
        StartFreeRide();
        var from = position(3);
        var c = from.contracts[0];
        PlayerModel.instance.money = 5000;
        Enter(from, () => pageOpen);
        Press("ContractLine1");
        GameMenuManager.instance!.Pause(true);
        host.StepSeconds(c.duration + 1);
        // arrival straight out of the pause, before the countdown's next look
        data.enterPositionEvent(c.destination!);
        Assert.Null(data.currentContract);
        Assert.True(view.contractFailedPage!.activeSelf);
        Assert.False(view.contractFinishedPage!.activeSelf);
        Assert.Equal(5000 - c.cost, PlayerModel.instance.money);
    }

    [Fact]
    public void Leaving_the_map_fails_the_contract_and_the_next_map_offers_it_again()
    {
        StartFreeRide();
        var from = position(4);
        PlayerModel.instance.money = 5000;
        Enter(from, () => pageOpen);
        Press("ContractLine1");
        // Kept as a number before the reload, so the balance check below does not depend on an
        // object from the old scene.
        int cost = from.contracts[0].cost;
        Assert.NotNull(data.currentContract);
        // Loading the same map again counts as leaving it: the running contract is dropped and the
        // cost stays spent.
        StartFreeRide();
        Assert.Null(data.currentContract);
        // Taking the contract had set this flag, so false here means the offer is open again.
        Assert.False(position(4).contracts[0].passeed);
        Assert.All(data.positions, p => Assert.True(p.isEnabled));
        Assert.Equal(5000 - cost, PlayerModel.instance.money);
        Enter(position(4), () => pageOpen);
        Assert.Equal(position(4).contracts.Length, view.items.Count(i => i.gameObject.activeSelf));
    }

    [Fact]
    public void Slow_motion_comes_back_after_the_offers_page()
    {
        StartFreeRide();
        // A value other than 1 is needed: closing the page has to restore the earlier scale, and a
        // plain reset to 1 would fail here.
        Time.timeScale = 0.2f;
        Enter(position(5), () => pageOpen);
        Assert.Equal(0f, Time.timeScale);
        Press("ContractsClose");
        Assert.Equal(0.2f, Time.timeScale);
    }

    [Fact]
    public void A_long_list_shows_as_many_offers_as_there_are_lines_and_leaving_the_drive_brings_the_sound_back()
    {
        StartFreeRide();
        var p = position(6);
        var dest = position(7);
        // Two offers more than there are lines. With five lines, say, there would be seven offers,
        // and the page would show "0 / 100" to "4 / 104". Different numbers in each offer also
        // prove the order.
        p.contracts = Enumerable.Range(0, view.items.Length + 2).Select(i => new Contract { cost = i, reward = 100 + i, destination = dest }).ToArray();
        Enter(p, () => pageOpen);
        Assert.All(view.items, i => Assert.True(i.gameObject.activeSelf));
        Assert.Equal(Enumerable.Range(0, view.items.Length).Select(i => $"{i} / {100 + i}"), view.items.Select(i => i.costRewardText!.text));
        Assert.True(AudioListener.pause);
        // Leaves with the offers page still open, so sound, time scale and the showing flag must
        // be restored without the close button.
        GameMenuManager.instance!.Garage();
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == "Garage" || data.viewUIScript == null, 600));
        Assert.False(AudioListener.pause);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.isShowingContracts);
    }

    /// <summary>
    /// Each case changes one thing from StartFreeRide's defaults: the first keeps the Local mode
    /// but takes another car, the second keeps the car but plays a level.
    /// </summary>
    [Theory]
    [InlineData("Local", "Pagani Huayra")]
    [InlineData("Levels", "Dodge Challenger")]
    public void Positions_remove_themselves_outside_free_ride_with_an_owned_car(string mode, string carName)
    {
        var (scene, error) = QuickStart.Prepare(mode, carName, mode == "Levels" ? 0 : null, "Katania");
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        // StartFreeRide cannot be used, because it waits for ten registered positions and here
        // there must be none.
        Assert.True(host.StepUntil(() => EngineObject.FindObjectOfType<MapAnchors>() != null && gm.additiveSceneManager?.canStart == true, 3000));
        host.Step(5);
        var anchors = EngineObject.FindObjectOfType<MapAnchors>()!;
        Assert.All(anchors.contractPositions, t => Assert.False(t.gameObject.activeSelf));
        Assert.Empty(data.positions);
    }

    [Fact]
    public void Both_arrows_show_at_once_each_on_its_own_target()
    {
        var (scene, error) = QuickStart.Prepare("Levels", "Dodge Challenger", 1, PracticeGround.Name);
        Assert.Null(error);
        SceneManager.LoadScene(scene!);
        Assert.True(host.StepUntil(() => gm.levelTimerStart, 1200));
        // The prefix is needed: from inside a Varnok namespace, the plain name would find
        // Varnok.WaypointerScript, the contract arrow, first.
        var mission = EngineObject.FindObjectOfType<global::WaypointerScript>()!;
        var contract = EngineObject.FindObjectOfType<Varnok.WaypointerScript>()!;
        Assert.Same(contract, data.wayPointerData.waypointer);
        var target = car.transform.position + new Vector3(300, 0, 0);
        data.wayPointerData.showWayPointer(target);
        host.Step(30);
        Assert.True(mission.arrow!.gameObject.activeInHierarchy);
        Assert.True(contract.arrow!.activeInHierarchy);
        var toTarget = Vector3.Normalize(target - contract.transform.position);
        // For unit vectors a dot product above 0.99 means the arrow points within about 8 degrees
        // of its target.
        Assert.True(Vector3.Dot(contract.transform.forward, toTarget) > 0.99f);
        var toGoal = Vector3.Normalize(LevelsManagerScript.instance.goalPosition - mission.transform.position);
        Assert.True(Vector3.Dot(mission.transform.forward, toGoal) > 0.99f);
        data.wayPointerData.hideWayPointer();
        host.Step(1);
        Assert.False(contract.arrow.activeInHierarchy);
        Assert.True(mission.arrow.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("Katania", 1)]
    [InlineData("Solt Lake", 6)]
    [InlineData("New York", 9)]
    public void The_autopilot_delivers_a_contract_along_the_roads(string map, int from)
    {
        StartFreeRide(map);
        PlayerModel.instance.money = 100_000;
        var p = position(from);
        Enter(p, () => pageOpen);
        // the second offer: not the nearest
        Press("ContractLine2");
        var c = data.currentContract!;
        Assert.NotNull(c);
        Leave();
        // Starts the trip from the place of the offer. Only the destination is enabled while a
        // contract runs, so standing in this zone does not reopen the page.
        ContractsContent.putOn(car.transform, p.transform, 0);
        host.Step(2);
        var script = Varnok.Platform.Host.ScriptRunner.Parse("autopilot on\n");
        script.Start();
        double start = ContractsDataScript.now;
        // The budget is 60 steps for each second of the limit plus ten: a limit of 100 gives 6600
        // steps. Either page ends the wait early, so a false result means that neither appeared.
        bool done = host.StepUntil(() => view.contractFinishedPage!.activeSelf || view.contractFailedPage!.activeSelf, 60 * (c.duration + 10));
        Assert.True(done && view.contractFinishedPage!.activeSelf,
            $"{map} {p.name} → {c.destination!.name}: {(done ? "failed" : "neither")}, car at {car.transform.position}, {Vector3.Distance(car.transform.position, c.destination.transform.position):0} m to go");
        output.WriteLine($"{map} {p.name} → {c.destination!.name}: {ContractsDataScript.now - start:0} s (best {c.bestTime}, limit {c.duration}), paid {data.paidReward} of {c.reward}");
    }
}
