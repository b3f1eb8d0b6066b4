using System.Globalization;

namespace Pucker;

/// <summary>The languages the game speaks: those the kit's own texts come in, and French.</summary>
public enum GameLanguage
{
    English = 0,
    Japanese = 1,
    French = 2,
    Chinese = 3,
}

/// <summary>
/// Every text the player reads in the game, in each of its languages. Content keeps the English words as its look;
/// the game writes the chosen language over them.
/// </summary>
public sealed class GameTexts
{
    // English, Japanese, French, simplified Chinese.
    static readonly Dictionary<string, string[]> table = new(StringComparer.Ordinal)
    {
        ["level"] = ["Level {0}", "レベル {0}", "Niveau {0}", "第 {0} 关"],
        ["clearPrefix"] = ["Level ", "レベル", "Niveau ", "第 "],
        ["clearSuffix"] = [" complete", " クリア！", " réussi", " 关 完成"],
        ["wellKissed"] = ["Well kissed!", "ナイスキス！", "Joli bisou !", "亲得好！"],
        ["kiss"] = ["Kiss!", "チュッ！", "Bisou !", "亲亲！"],
        ["modeDrag"] = ["Drag", "ドラッグ", "Glisser", "拖动"],
        ["modeThrow"] = ["Throw", "投げる", "Lancer", "投掷"],
        ["modeDraw"] = ["Draw", "描く", "Tracer", "画线"],
        ["captionThrow"] = ["New: throw iron balls", "新しい操作：鉄球を投げる", "Nouveau : lance des boulets", "新玩法：投掷铁球"],
        ["captionDraw"] = ["New: draw a rope", "新しい操作：ロープを描く", "Nouveau : trace une corde", "新玩法：画一根绳子"],
        ["drawHint"] = ["Draw a line to connect them", "線を描いて二人をつなごう", "Trace une ligne pour les relier", "画一条线把他们连起来"],
        ["newControl"] = ["New control!", "新しい操作！", "Nouvelle commande !", "新玩法！"],
        ["pickAtBottom"] = ["Pick it at the bottom", "下のボタンで選べます", "Choisis-la en bas", "在下方选择"],
        ["ok"] = ["OK", "OK", "OK", "好的"],
        ["playNow"] = ["Play now", "今すぐプレイ", "Jouer", "立即开玩"],
        ["paused"] = ["Paused", "ポーズ中", "Pause", "已暂停"],
        ["resume"] = ["Resume", "つづける", "Reprendre", "继续"],
        ["retry"] = ["Retry", "やり直す", "Recommencer", "重试"],
        ["levelSelect"] = ["Level select", "レベル選択", "Choix du niveau", "选择关卡"],
        ["levels"] = ["Levels", "レベル", "Niveaux", "关卡"],
        ["crashNotice"] = ["The last run crashed. What happened is in", "前回は異常終了しました。記録の場所：", "La dernière partie a planté. Le rapport est dans", "上次运行崩溃了。记录位于："],
        ["nextLevel"] = ["next", "つぎ", "suivant", "下一关"],
        ["settings"] = ["Settings", "設定", "Réglages", "设置"],
        ["quit"] = ["Quit", "終了", "Quitter", "退出"],
        ["keys"] = ["Keys", "キー", "Touches", "按键"],
        ["keyPause"] = ["pause", "ポーズ", "pause", "暂停"],
        ["keyRetry"] = ["retry", "やり直す", "recommencer", "重试"],
        ["keyFullScreen"] = ["full screen", "全画面", "plein écran", "全屏"],
        ["keyEscape"] = ["Esc", "Esc", "Échap", "Esc"],
        ["music"] = ["Music", "音楽", "Musique", "音乐"],
        ["effects"] = ["Effects", "効果音", "Effets", "音效"],
        ["mute"] = ["Mute", "ミュート", "Muet", "静音"],
        ["vibration"] = ["Vibration", "振動", "Vibration", "振动"],
        ["quality"] = ["Quality", "画質", "Qualité", "画质"],
        ["qualityAuto"] = ["Auto", "自動", "Auto", "自动"],
        ["qualityLow"] = ["Low", "低", "Basse", "低"],
        ["qualityMedium"] = ["Medium", "中", "Moyenne", "中"],
        ["qualityHigh"] = ["High", "高", "Haute", "高"],
        ["language"] = ["Language", "言語", "Langue", "语言"],
        ["fullScreen"] = ["Full screen", "全画面", "Plein écran", "全屏"],
        ["back"] = ["Back", "戻る", "Retour", "返回"],
    };

    /// <summary>Each language's name as its speakers write it.</summary>
    static readonly string[] names = ["English", "日本語", "Français", "简体中文"];

    static readonly string[] codes = ["en", "ja", "fr", "zh-Hans"];

    public GameLanguage Language { get; set; }

    public static IReadOnlyCollection<string> Keys => table.Keys;

    public static int LanguageCount => names.Length;

    public static string NameOf(GameLanguage language) => names[(int)language];

    public static string CodeOf(GameLanguage language) => codes[(int)language];

    /// <summary>The text of a key in the current language; an unknown key shows as itself, so a slip is seen.</summary>
    public string this[string key] => Get(key, Language);

    public static string Get(string key, GameLanguage language) => table.TryGetValue(key, out var t) ? t[(int)language] : key;

    public static bool Has(string key) => table.ContainsKey(key);

    public string Format(string key, int number) => string.Format(CultureInfo.InvariantCulture, this[key], number);

    /// <summary>A stored code ("fr", "zh-Hans"), or the system's language when none is stored; English for any other.</summary>
    public static GameLanguage FromCode(string? code, CultureInfo system)
    {
        if (!string.IsNullOrEmpty(code))
        {
            for (int i = 0; i < codes.Length; i++)
            {
                if (string.Equals(codes[i], code, StringComparison.OrdinalIgnoreCase)) return (GameLanguage)i;
            }
        }
        return system.TwoLetterISOLanguageName switch
        {
            "ja" => GameLanguage.Japanese,
            "fr" => GameLanguage.French,
            // Traditional Chinese readers get English, as with the kit's texts.
            "zh" when !IsTraditional(system) => GameLanguage.Chinese,
            _ => GameLanguage.English,
        };
    }

    static bool IsTraditional(CultureInfo c)
    {
        for (var x = c; !string.IsNullOrEmpty(x.Name); x = x.Parent)
        {
            if (x.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || x.Name.Equals("zh-TW", StringComparison.OrdinalIgnoreCase)
                || x.Name.Equals("zh-HK", StringComparison.OrdinalIgnoreCase)) return true;
            if (x.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return false;
    }
}
