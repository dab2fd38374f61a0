/*
 * Holds the register page's wording as two ready-made sets and picks one for each request. For
 * weighs the Accept-Language header and returns one of the shared instances, which the page then
 * uses for its headings, hints, messages and language marks. Broken account rules become words
 * through Problem, which looks them up in the chosen set's own dictionary. The sets are built when
 * the type is initialised and hold nothing of a request, so concurrent requests can share them.
 */
using Whistlestop.Portal.Accounts;

namespace Whistlestop.Portal.Web;

/// <summary>
/// The register page's words in each language it speaks: Czech for a browser that asks for Czech before English,
/// English otherwise. The texts are plain; the page encodes them, and {0} in <see cref="ReadyLead"/> is the nick's place.
/// </summary>
public sealed record RegisterTexts(
    string Language,
    string Header,
    string FormTitle,
    string FormHeading,
    string FormLead,
    string NickLabel,
    string NickHint,
    string PasswordLabel,
    string PasswordHint,
    string PasswordAgainLabel,
    string CreateButton,
    string FormExpired,
    string PasswordsDiffer,
    string TooManyAccounts,
    string Busy,
    string NickTaken,
    string ReadyTitle,
    string ReadyHeading,
    string ReadyLead,
    string TrainPicture,
    IReadOnlyDictionary<AccountProblem, string> Problems)
{
    /// <summary>
    /// Every parameter of the record has to be given, so a text added to the record but forgotten
    /// in one language does not compile. The Problems entries have no such guard: a missing one
    /// shows only when that problem occurs. The limits are filled in from AccountRules, so changing
    /// a limit there changes the hint and the message together. The accented letters in NickHint
    /// reach the page as they are, because its encoder allows the Latin ranges they belong to.
    /// </summary>
    public static readonly RegisterTexts English = new(
        Language: "en",
        Header: "Whistlestop portal",
        FormTitle: "Make an account",
        FormHeading: "Make a Whistlestop account",
        FormLead: "With an account your child's game can log in to the portal. Choose a nick and a password, "
            + "then type them into the game's settings.",
        NickLabel: "Nick",
        NickHint: $"{AccountRules.NickMin} to {AccountRules.NickMax} characters: letters a-z without accents "
            + "(no ř, é or ü), digits, and . _ -",
        PasswordLabel: "Password",
        PasswordHint: $"At least {AccountRules.PasswordMin} characters, hard to guess and without the nick. "
            + "A few words that do not belong together make a good one.",
        PasswordAgainLabel: "Password again",
        CreateButton: "Create the account",
        FormExpired: "The form had expired. Please fill it in again.",
        PasswordsDiffer: "The two passwords are not the same.",
        TooManyAccounts: "Many accounts were just made from here. Please try again in a minute.",
        Busy: "The portal is very busy just now. Please try again in a moment.",
        NickTaken: "This nick is taken already. Please choose another one.",
        ReadyTitle: "Account ready",
        ReadyHeading: "The account is ready!",
        ReadyLead: "You can now log in to Whistlestop with the nick {0} and the password you chose. "
            + "Open the game's settings, type them in and press Log in.",
        TrainPicture: "A little steam train",
        Problems: new Dictionary<AccountProblem, string>
        {
            [AccountProblem.NickMissing] = "Please choose a nick.",
            [AccountProblem.NickLength] = $"A nick has {AccountRules.NickMin} to {AccountRules.NickMax} characters.",
            [AccountProblem.NickCharacters] = "A nick may use letters a-z without accents, digits and . _ - only.",
            [AccountProblem.PasswordMissing] = "Please choose a password.",
            [AccountProblem.PasswordShort] = $"A password needs at least {AccountRules.PasswordMin} characters.",
            [AccountProblem.PasswordLong] = $"A password has at most {AccountRules.PasswordMax} characters.",
            [AccountProblem.PasswordControlCharacter] = "This password has an invisible control character in it, "
                + "which cannot be typed in the game. Please type the password yourself.",
            [AccountProblem.PasswordContainsNick] = "The password must not contain the nick: anyone who knows the nick "
                + "would try it first. Please choose another one.",
            [AccountProblem.PasswordWeak] = "This password is too easy to guess. Please choose a longer one, "
                + "for example a few words that do not belong together.",
        });

    /// <summary>
    /// Mirrors the English set, with the same problem keys, so a change of meaning in one needs the
    /// same change in the other. The language code "cs" goes into the page's lang attribute and its
    /// Content-Language header. ReadyLead must keep its {0} in any rewording: the page replaces
    /// that mark with the nick, and without it the nick would drop out of the sentence with no
    /// error.
    /// </summary>
    public static readonly RegisterTexts Czech = new(
        Language: "cs",
        Header: "Portál Whistlestop",
        FormTitle: "Založení účtu",
        FormHeading: "Založte si účet Whistlestop",
        FormLead: "S účtem se hra vašeho dítěte může přihlásit k portálu. Zvolte přezdívku a heslo "
            + "a pak je zadejte v nastavení hry.",
        NickLabel: "Přezdívka",
        NickHint: $"{AccountRules.NickMin} až {AccountRules.NickMax} znaků: písmena a-z bez diakritiky "
            + "(ne ř, é ani ů), číslice a . _ -",
        PasswordLabel: "Heslo",
        PasswordHint: $"Aspoň {AccountRules.PasswordMin} znaků, těžko uhodnutelné a bez přezdívky. "
            + "Dobré heslo je třeba několik slov, která k sobě nepatří.",
        PasswordAgainLabel: "Heslo znovu",
        CreateButton: "Založit účet",
        FormExpired: "Platnost formuláře vypršela. Vyplňte ho prosím znovu.",
        PasswordsDiffer: "Zadaná hesla se neshodují.",
        TooManyAccounts: "Odsud právě vzniklo mnoho účtů. Zkuste to prosím znovu za minutu.",
        Busy: "Portál je právě velmi vytížený. Zkuste to prosím za chvíli znovu.",
        NickTaken: "Tuto přezdívku už někdo má. Zvolte prosím jinou.",
        ReadyTitle: "Účet je připravený",
        ReadyHeading: "Účet je připravený!",
        ReadyLead: "Teď se můžete do hry Whistlestop přihlásit přezdívkou {0} a heslem, které jste zvolili. "
            + "Otevřete nastavení hry, zadejte je a stiskněte Přihlásit.",
        TrainPicture: "Malý parní vláček",
        Problems: new Dictionary<AccountProblem, string>
        {
            [AccountProblem.NickMissing] = "Zvolte prosím přezdívku.",
            [AccountProblem.NickLength] = $"Přezdívka má {AccountRules.NickMin} až {AccountRules.NickMax} znaků.",
            [AccountProblem.NickCharacters] = "Přezdívka smí mít jen písmena a-z bez diakritiky, číslice a . _ -",
            [AccountProblem.PasswordMissing] = "Zvolte prosím heslo.",
            [AccountProblem.PasswordShort] = $"Heslo musí mít aspoň {AccountRules.PasswordMin} znaků.",
            [AccountProblem.PasswordLong] = $"Heslo smí mít nejvýše {AccountRules.PasswordMax} znaků.",
            [AccountProblem.PasswordControlCharacter] = "V hesle je neviditelný řídicí znak, který ve hře nejde napsat. "
                + "Napište prosím heslo sami.",
            [AccountProblem.PasswordContainsNick] = "Heslo nesmí obsahovat přezdívku: kdo ji zná, zkusí ji jako první. "
                + "Zvolte prosím jiné.",
            [AccountProblem.PasswordWeak] = "Toto heslo se dá snadno uhodnout. Zvolte prosím delší, "
                + "třeba několik slov, která k sobě nepatří.",
        });

    /// <summary>
    /// Indexes directly, so a value of AccountProblem without an entry throws KeyNotFoundException
    /// and the request fails. A new account problem therefore needs a text in both sets before
    /// AccountRules may return it.
    /// </summary>
    public string Problem(AccountProblem problem) => Problems[problem];

    /// <summary>
    /// Czech when the request's Accept-Language ranks Czech (cs, cs-CZ ...) above English, else English.
    /// A language given weight 0 counts as refused.
    /// </summary>
    public static RegisterTexts For(HttpRequest request)
    {
        // Zero stands both for a language that was not named and for one refused with q=0, and the
        // final choice treats them alike. Without the header the loop has nothing to go through,
        // both stay zero and the answer is English.
        double czech = 0, english = 0;
        foreach (var entry in request.GetTypedHeaders().AcceptLanguage)
        {
            var tag = entry.Value.Value ?? "";
            // An entry without a q value has full weight. Taking the highest weight of a language
            // lets its regional and plain forms work together: "cs-CZ, cs;q=0.9, en;q=0.8" gives
            // Czech 1 and English 0.8, so Czech is chosen. Tags of other languages, and the
            // wildcard, change neither number.
            var quality = entry.Quality ?? 1;
            if (IsLanguage(tag, "cs"))
                czech = Math.Max(czech, quality);
            else if (IsLanguage(tag, "en"))
                english = Math.Max(english, quality);
        }
        // Only the weights count, not the order of the entries: "cs, en" gives 1 and 1, and a tie
        // goes to English. "cs;q=0.5" alone gives 0.5 against 0 and so Czech, while "de, cs;q=0"
        // leaves both at zero and gives English.
        return czech > 0 && czech > english ? Czech : English;
    }

    /// <summary>
    /// Matches the language itself or a tag that continues with a hyphen, in any letter case. For
    /// "cs", the tag "cs-CZ" has '-' at index 2 and matches, while "csb", a different language, has
    /// 'b' there and does not. The length is compared first, so a tag of exactly "cs" is accepted
    /// before the index could run past its end.
    /// </summary>
    private static bool IsLanguage(string tag, string language) =>
        tag.StartsWith(language, StringComparison.OrdinalIgnoreCase)
        && (tag.Length == language.Length || tag[language.Length] == '-');
}
