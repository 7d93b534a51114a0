using System.Globalization;
using System.Text;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// The first-profile page's behaviour, apart from its widgets: the sex choice, the birthday, the
/// made-up nickname and sending the first profile. Main loop only.
/// </summary>
public sealed class FirstProfileForm
{
    public const string letters = "Q,W,E,R,T,Y,U,I,O,P,L,K,J,H,G,F,D,S,A,Z,X,C,V,B,N,M";
    public const string letters1 = "q,w,e,r,t,y,u,i,o,p,l,k,j,h,g,f,d,s,a,z,x,c,v,b,n,m";
    public const string letters2 = "e,u,i,o,a";
    public const string numbers = "0,1,2,3,4,5,6,7,8,9";

    private static readonly string[] Upper = letters.Split(',');
    private static readonly string[] Lower = letters1.Split(',');
    private static readonly string[] Vowels = letters2.Split(',');
    private static readonly string[] Digits = numbers.Split(',');

    private readonly IConsoleLog console;
    private readonly Action openMainPage;
    private readonly Random random;

    public FirstProfileForm(IConsoleLog console, Action openMainPage, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(openMainPage);
        this.console = RedactingConsoleLog.Wrap(console);
        this.openMainPage = openMainPage;
        this.random = random ?? Random.Shared;
    }

    /// <summary>1 male, 2 female.</summary>
    public int Sex { get; private set; } = 1;

    public string birthDay { get; private set; } = "1900-02-03";

    public string nick { get; private set; } = "";

    /// <summary>The page is shown: the choice starts at male again.</summary>
    public void OnShow() => Sex = 1;

    /// <summary>The "boy" toggle changed: on is male, off is female.</summary>
    public void OnBoyToggle(bool on) => Sex = on ? 1 : 2;

    /// <summary>Shown with the service's reason when it refuses the first profile; the page stays.</summary>
    public const string RefusedPrefix = "设置失败：";

    /// <summary>Sends the first profile with <paramref name="picked"/> as birthday; once the service took it, opens the main page.</summary>
    public void OnEnterBtn(DateTime picked)
    {
        nick = RandomNiceCreate();
        birthDay = picked.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        console.Info("设置生日 birthDay:" + birthDay);
        // Only a reply of code 200 goes on to the main page. A refusal shows the service's reason; a
        // lost request, an error page or a cut body leave the page as it is (the transport showed
        // its toast), so confirm can be pressed again.
        var (sex, name, day) = (Sex, nick, birthDay);
        RequestManager.GetInstance().FirstLoginInfoSet("", birthDay, nick, Sex, _ =>
        {
            LoginManager.Current?.FirstProfileSet(sex, name, day);
            openMainPage();
        }, failure =>
        {
            console.Warning("first profile not taken, the page stays: " + failure);
            if (RequestManager.IsRefusal(failure))
                Toast.Instance?.ShowToast(RefusedPrefix + failure);
        });
    }

    /// <summary>
    /// A nickname of 14 characters: an upper-case letter, three vowels, a lower-case letter, three
    /// vowels and six digits, each drawn uniformly from its table.
    /// </summary>
    public string RandomNiceCreate()
    {
        var name = new StringBuilder(14);
        name.Append(Pick(Upper));
        for (var i = 0; i < 3; i++)
            name.Append(Pick(Vowels));
        name.Append(Pick(Lower));
        for (var i = 0; i < 3; i++)
            name.Append(Pick(Vowels));
        for (var i = 0; i < 6; i++)
            name.Append(Pick(Digits));
        var result = name.ToString();
        console.Info("RandomNick:" + result);
        return result;
    }

    private string Pick(string[] table) => table[random.Next(table.Length)];
}
