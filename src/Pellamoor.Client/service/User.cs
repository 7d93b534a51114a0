namespace Pellamoor.Service;

/// <summary>The signed-in user.</summary>
public sealed class User
{
    public int age = 20;
    public string avatar = "";

    /// <summary>Kept as received; the client does not use it.</summary>
    public bool bindPhone;

    public string desc = "";

    /// <summary>User id, decimal digits.</summary>
    public string id = "";

    public string nick = "";

    /// <summary>0 not yet set (a first login), 1 male, 2 female.</summary>
    public int sex;

    /// <summary>Identity verification: 0 none, 1 under review, 2 verified.</summary>
    public int authStatus;

    /// <summary>"yyyy-MM-dd".</summary>
    public string birthDay = "";

    /// <summary>Coin balance; adjusted locally after paid messages, gifts, recharges and withdrawals.</summary>
    public double coin;

    public int fans;
    public int focus;

    /// <summary>Free messages left; while above 0 a male user's messages cost no coins.</summary>
    public int free;
}
