namespace Game.Exchange;

/// <summary>The exchange's rate: gems per step and money per step.</summary>
public sealed class ExchangeConfig
{
    public int currencyCount = 1;
    public int rate = 1;

    public int CurrencyMultiplier => currencyCount;

    public int ExchangeRate => rate;
}

/// <summary>The steps chosen on the exchange and the money they give, without any bonus.</summary>
public sealed class ExchangeCurrency
{
    public ExchangeConfig m_Config = new();
    public int m_InnerCurrency;
    public int m_OutCurrency;

    /// <summary>Chooses as many whole steps as <paramref name="gems"/> pays for; a negative amount chooses none.</summary>
    public void SetCurrency(int gems)
    {
        int count = m_Config.currencyCount;
        m_InnerCurrency = count <= 0 || gems <= 0 ? 0 : gems / count;
        ProcessExchange();
    }

    /// <summary>The gems the chosen steps cost.</summary>
    public int GetCurrency() => m_InnerCurrency * m_Config.currencyCount;

    public int GetExchangeCurrency() => m_OutCurrency;

    public int GetStepCurrency() => m_Config.currencyCount;

    public void ProcessExchange() => m_OutCurrency = (int)Math.Clamp((long)m_InnerCurrency * m_Config.rate, 0, int.MaxValue);

    public void Reset()
    {
        m_InnerCurrency = 0;
        m_OutCurrency = 0;
    }

    /// <summary>
    /// The fewest steps (slider positions) whose money reaches <paramref name="money"/>; 0 for nothing to reach.
    /// A step gives <see cref="ExchangeConfig.rate"/> money whatever it costs in gems.
    /// </summary>
    public int GetCurrencyForSpecificOutCurrencyNumber(int money)
    {
        long perStep = m_Config.rate;
        if (money <= 0 || perStep <= 0)
        {
            return 0;
        }
        return (int)((money + perStep - 1) / perStep);
    }
}
