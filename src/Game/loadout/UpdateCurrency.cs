namespace EntryTeam.Game.Loadout;

/// <summary>Shows the dollars in a text whenever they change; until then the text keeps what it was made with.</summary>
public sealed class UpdateCurrency : MonoBehaviour
{
    public Text? currencyText;
    public Currency? currency;
    public int currentAmount;

    protected override void Awake()
    {
        currency ??= Currency.Of(World);
        currentAmount = currency.dollars;
    }

    protected override void Update()
    {
        if (currency == null || currency.dollars == currentAmount) return;
        currentAmount = currency.dollars;
        if (currencyText != null) currencyText.text = currentAmount.ToString();
    }
}
