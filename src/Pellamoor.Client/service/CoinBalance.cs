using Pellamoor.Protocol;

namespace Pellamoor.Service;

/// <summary>
/// The one owner of the own coin balance and free-message count on the device: every page reads the
/// balance here, and it changes only here between the service's figures — charges for delivered
/// messages and gifts, credits received, withdrawals applied for, and a fresh figure from the
/// service. Every change is announced. Main loop only.
/// </summary>
public static class CoinBalance
{
    /// <summary>The user's balance in coins; 0 while nobody is signed in.</summary>
    public static double Of(User? user) => user?.coin ?? 0;

    /// <summary>
    /// An own message of <paramref name="msgType"/> was delivered. It costs what the service says it
    /// charged; a metered message charged nothing used a free one. A service that does not say (an
    /// older one) is followed by the price: a gift's <paramref name="giftPrice"/>, or for a metered
    /// message a free one while any are left, else the message price.
    /// </summary>
    public static void Delivered(User user, int msgType, double giftPrice, double? charged)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (charged is { } coins)
        {
            if (coins > 0)
                Charge(user, coins);
            else if (MessagePrice.IsMetered(user.sex, msgType))
                UseFreeMessage(user);
            return;
        }

        if (msgType == ChatMsgTypes.Gift)
            Charge(user, giftPrice);
        else
            PayForMessage(user, msgType);
    }

    /// <summary>A metered message was delivered at the price of the day: a free one while any are left, else the message price.</summary>
    public static void PayForMessage(User user, int msgType)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!MessagePrice.IsMetered(user.sex, msgType))
            return;
        if (user.free > 0)
            UseFreeMessage(user);
        else
            Charge(user, MessagePrice.PaidMessage);
    }

    /// <summary>
    /// The service's figure arrived (the wallet was loaded): it becomes the signed-in user's balance.
    /// The balance to show: the user's, or the figure itself while nobody is signed in.
    /// </summary>
    public static double FromService(User? user, double coins)
    {
        if (user is null)
            return coins;
        Set(user, coins);
        return user.coin;
    }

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
