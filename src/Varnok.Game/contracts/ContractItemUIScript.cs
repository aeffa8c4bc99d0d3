using System.Globalization;
using Varnok.Platform.UI;

namespace Varnok.Contracts;

/// <summary>One line of the offers page: number, cost and reward, best time and time limit; pressing it takes the contract.</summary>
public class ContractItemUIScript : Behaviour
{
    public Text? numberText, costRewardText, timeText;
    public Action<Contract>? onSelectAction;
    public Contract? currentContract;

    public void show(Contract contract, int number, Action<Contract> action)
    {
        onSelectAction = action;
        currentContract = contract;
        if (numberText != null) numberText.text = "N" + number.ToString(CultureInfo.InvariantCulture);
        if (costRewardText != null) costRewardText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", contract.cost, contract.reward);
        if (timeText != null) timeText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", formattedTime(contract.bestTime), formattedTime(contract.duration));
        gameObject.SetActive(true);
    }

    /// <summary>Whole minutes and the seconds left over, two digits each: 100 s is "01:40".</summary>
    public static string formattedTime(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    public void hide()
    {
        currentContract = null;
        onSelectAction = null;
        gameObject.SetActive(false);
    }

    public void onSelect()
    {
        if (currentContract != null) onSelectAction?.Invoke(currentContract);
    }
}
