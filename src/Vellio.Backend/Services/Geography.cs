namespace Vellio.Backend.Services;

/// <summary>ISO 3166 country codes by continent (AF, AN, AS, EU, NA, OC, SA), for profile locations.</summary>
public static class Geography
{
    private static readonly Dictionary<string, string> s_continentOf = Build(new()
    {
        ["AF"] = "DZ AO BJ BW BF BI CV CM CF TD KM CD CG CI DJ EG GQ ER SZ ET GA GM GH GN GW KE LS LR LY MG MW ML MR MU YT MA MZ NA NE NG RE RW SH ST SN SC SL SO ZA SS SD TZ TG TN UG EH ZM ZW",
        ["AN"] = "AQ BV GS HM TF",
        ["AS"] = "AF AM AZ BH BD BT BN KH CN CX CC CY GE HK IN ID IR IQ IL JP JO KZ KP KR KW KG LA LB MO MY MV MN MM NP OM PK PS PH QA SA SG LK SY TW TJ TH TL TR TM AE UZ VN YE IO",
        ["EU"] = "AX AL AD AT BY BE BA BG HR CZ DK EE FO FI FR DE GI GR GG HU IS IE IM IT JE XK LV LI LT LU MT MD MC ME NL MK NO PL PT RO RU SM RS SK SI ES SJ SE CH UA GB VA",
        ["NA"] = "AI AG AW BS BB BZ BM BQ VG CA KY CR CU CW DM DO SV GL GD GP GT HT HN JM MQ MX MS NI PA PR BL KN LC MF PM VC SX TT TC US VI UM",
        ["OC"] = "AS AU CK FJ PF GU KI MH FM NR NC NZ NU NF MP PW PG PN WS SB TK TO TV VU WF",
        ["SA"] = "AR BO BR CL CO EC FK GF GY PY PE SR UY VE",
    });

    private static Dictionary<string, string> Build(Dictionary<string, string> byContinent)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (continent, codes) in byContinent)
            foreach (var code in codes.Split(' '))
                map[code] = continent;
        return map;
    }

    /// <summary>The continent code of an upper-case two-letter country code, or null for a code we do not know.</summary>
    public static string? ContinentOf(string? countryCode) =>
        countryCode is { Length: 2 } && s_continentOf.TryGetValue(countryCode, out var c) ? c : null;
}
