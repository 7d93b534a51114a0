namespace Pellamoor.Service;

/// <summary>
/// The one place the own coin balance and free-message count change on the device between the
/// service's figures: charges the service reported, credits received, withdrawals applied for, and a
/// fresh figure from the service. Every change is announced. Main loop only.
/// </summary>
public static class CoinBalance
{
    /// <summary>Raised with the user after any change of its coins or free messages.</summary>
    public static event Action<User>? Changed;

    /// <summary>Takes <paramref name="coins"/> from the balance (a delivered paid message or gift, a withdrawal).</summary>
    public static void Charge(User user, double coins)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (coins == 0)
            return;
        user.coin -= coins;
        Changed?.Invoke(user);
    }

    /// <summary>Adds <paramref name="coins"/> to the balance (coins a received message carried).</summary>
    public static void Credit(User user, double coins)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (coins == 0)
            return;
        user.coin += coins;
        Changed?.Invoke(user);
    }

    /// <summary>One free message used.</summary>
    public static void UseFreeMessage(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.free <= 0)
            return;
        user.free -= 1;
        Changed?.Invoke(user);
    }

    /// <summary>The balance as the service reported it.</summary>
    public static void Set(User user, double coins)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.coin == coins)
            return;
        user.coin = coins;
        Changed?.Invoke(user);
    }
}
