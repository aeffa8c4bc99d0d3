namespace Varnok.Contracts;

/// <summary>
/// The shared state of free-ride contracts: the enabled positions of the loaded map, the contract being
/// driven and its deadline. One per process (a resource), reset when a driving scene starts and when it goes.
/// </summary>
public class ContractsDataScript
{
    public WayPointerDataScript wayPointerData = new();
    public PlayerData playerData = new();
    public GameData gameData = new();
    public List<ContractPositionScript> positions = new();
    public Contract? currentContract;
    public ContractPositionScript? enteredPosition;
    public ContractsViewUIScript? viewUIScript;
    /// <summary>
    /// When the current contract runs out, on the engine's monotonic real-time clock (virtual in headless
    /// runs): a wall clock jumps with daylight saving and clock changes.
    /// </summary>
    public double timer;
    /// <summary>What the current contract paid on arrival; null until it is paid, so it is paid once.</summary>
    public int? paidReward;
    /// <summary>A finished or failed page is up: entering positions does nothing until the player closes it.</summary>
    public bool endPageOpen;

    public static double now => Time.realtimeSinceStartupAsDouble;

    public bool isActive() => gameData.isContractsModeActive();

    public void addPosition(ContractPositionScript position)
    {
        if (!positions.Contains(position)) positions.Add(position);
    }

    public void removePosition(ContractPositionScript position) => positions.Remove(position);

    public void addView(ContractsViewUIScript view) => viewUIScript = view;

    /// <summary>A new map starts: nothing runs, nothing is entered, no page is up.</summary>
    public void startMap()
    {
        currentContract = null;
        enteredPosition = null;
        paidReward = null;
        endPageOpen = false;
        positions.Clear();
        timer = 0;
    }

    /// <summary>The map goes: a contract still running fails (its cost stays spent), and the state starts clean.</summary>
    public void leaveMap(ContractsViewUIScript view)
    {
        if (currentContract != null && paidReward == null)
            Debug.Log($"contract failed: the map was left with {Math.Max(0, timer - now):0} s to go");
        startMap();
        if (ReferenceEquals(viewUIScript, view)) viewUIScript = null;
    }

    public void enterPositionEvent(ContractPositionScript position)
    {
        if (endPageOpen) return;
        enteredPosition = position;
        if (currentContract != null && ReferenceEquals(currentContract.destination, position))
        {
            // the countdown checks only every tenth of a second of game time: a pause can hide the deadline
            if (now >= timer) failContractEvent();
            else finishContractEvent();
            return;
        }
        if (currentContract != null) return;
        viewUIScript?.showContractsPage();
    }

    public void exitPositionEvent()
    {
        if (viewUIScript != null) viewUIScript.hideContractsPage();
    }

    public bool tryGetContracts(out List<Contract> list)
    {
        list = new List<Contract>();
        if (enteredPosition == null) return false;
        foreach (var c in enteredPosition.getContracts()) if (!c.passeed) list.Add(c);
        return list.Count > 0;
    }

    /// <summary>Takes a contract: pays its cost, points the arrow, leaves only the destination open and starts the clock.</summary>
    public bool startContractEvent(Contract contract)
    {
        if (currentContract != null || contract.passeed || contract.destination == null) return false;
        if (!playerData.spendMoney(contract.cost))
        {
            viewUIScript?.showNotEnoughMoneyPopup();
            return false;
        }
        contract.passeed = true;
        currentContract = contract;
        paidReward = null;
        wayPointerData.showWayPointer(contract.destination.transform.position);
        foreach (var p in positions.ToArray()) p.onGetContract(contract);
        timer = now + contract.duration;
        Debug.Log($"contract taken: cost {contract.cost}, reward {contract.reward}, best {contract.bestTime} s, duration {contract.duration} s, to {contract.destination.name}");
        viewUIScript?.showTimer();
        return true;
    }

    /// <summary>Time left, seconds; when it is up the current contract fails and this returns false.</summary>
    public bool tryGetTimer(out double leftTime)
    {
        leftTime = 0;
        if (currentContract == null || paidReward != null) return false;
        leftTime = timer - now;
        if (leftTime > 0) return true;
        leftTime = 0;
        failContractEvent();
        return false;
    }

    public void finishContractEvent()
    {
        if (currentContract == null) return;
        endPageOpen = true;
        if (viewUIScript != null) viewUIScript.stopTime();
        if (viewUIScript != null) viewUIScript.showFinishedPage();
        else getContractReward();
        wayPointerData.hideWayPointer();
        enableAll();
    }

    public void failContractEvent()
    {
        if (currentContract == null) return;
        Debug.Log($"contract failed: cost {currentContract.cost} lost");
        wayPointerData.hideWayPointer();
        currentContract = null;
        paidReward = null;
        endPageOpen = viewUIScript != null;
        enableAll();
        if (viewUIScript != null) viewUIScript.showFailedPage();
    }

    void enableAll()
    {
        foreach (var p in positions.ToArray()) p.enablePosition();
    }

    /// <summary>Pays the current contract's reward (once) and returns it.</summary>
    public int getContractReward()
    {
        var c = currentContract;
        if (c == null) return 0;
        if (paidReward is int paid) return paid;
        int remaining = (int)Math.Max(0, Math.Truncate(timer - now));
        int reward = Contract.rewardFor(c.reward, c.bestTime, c.duration, remaining);
        playerData.earnMoney(reward);
        paidReward = reward;
        Debug.Log($"contract delivered: cost {c.cost}, reward {c.reward}, best {c.bestTime} s, duration {c.duration} s, remaining {remaining} s, paid {reward}");
        return reward;
    }

    /// <summary>The player confirmed the reward: the contract is over.</summary>
    public void getRewardEvent()
    {
        resetCurrentContract();
        endPageOpen = false;
    }

    public void resetCurrentContract()
    {
        currentContract = null;
        paidReward = null;
    }
}
