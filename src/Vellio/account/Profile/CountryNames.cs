/*
 * Turns two-letter country codes and continent codes into English names. Rows is the full table,
 * sNotCountries names the codes to hold back, and BuildLookup combines them into a dictionary that
 * ProfileMgr keeps and queries through CountryCode2Country. Continents take a separate path:
 * Continent is a fixed switch that ProfileMgr calls through ContinentCode2Continent. The two code
 * sets overlap, so a code has meaning only together with the method it is passed to: "NA" is
 * Namibia in Rows and North America in Continent.
 */
namespace Profile;

/// <summary>English names of countries by two-letter code, and of continents by the backend's continent code.</summary>
public static class CountryNames
{
    /// <summary>The rows in table order: code, name.</summary>
    public static readonly (string Code, string Name)[] Rows =
    [
        ("AC", "Ascension Island"), ("AD", "Andorra"), ("AE", "United Arab Emirates"), ("AF", "Afghanistan"),
        ("AG", "Antigua and Barbuda"), ("AI", "Anguilla"), ("AL", "Albania"), ("AM", "Armenia"),
        ("AN", "Netherlands Antilles"), ("AO", "Angola"), ("AQ", "Antarctica"), ("AR", "Argentina"),
        ("AS", "American Samoa"), ("AT", "Austria"), ("AU", "Australia"), ("AW", "Aruba"),
        ("AX", "Aland Islands"), ("AZ", "Azerbaijan"), ("BA", "Bosnia and Herzegovina"), ("BB", "Barbados"),
        ("BD", "Bangladesh"), ("BE", "Belgium"), ("BF", "Burkina Faso"), ("BG", "Bulgaria"),
        ("BH", "Bahrain"), ("BI", "Burundi"), ("BJ", "Benin"), ("BM", "Bermuda"),
        ("BN", "Brunei Darussalam"), ("BO", "Bolivia"), ("BR", "Brazil"), ("BS", "Bahamas"),
        ("BT", "Bhutan"), ("BV", "Bouvet Island"), ("BW", "Botswana"), ("BY", "Belarus"),
        ("BZ", "Belize"), ("CA", "Canada"), ("CC", "Cocos (Keeling) Islands"), ("CD", "Congo, Democratic Republic"),
        ("CF", "Central African Republic"), ("CG", "Congo"), ("CH", "Switzerland"), ("CI", "Cote D'Ivoire (Ivory Coast)"),
        ("CK", "Cook Islands"), ("CL", "Chile"), ("CM", "Cameroon"), ("CN", "China"),
        ("CO", "Colombia"), ("CR", "Costa Rica"), ("CU", "Cuba"), ("CV", "Cape Verde"),
        ("CX", "Christmas Island"), ("CY", "Cyprus"), ("CZ", "Czech Republic"), ("DE", "Germany"),
        ("DJ", "Djibouti"), ("DK", "Denmark"), ("DM", "Dominica"), ("DO", "Dominican Republic"),
        ("DZ", "Algeria"), ("EC", "Ecuador"), ("EE", "Estonia"), ("EG", "Egypt"),
        ("EH", "Western Sahara"), ("ER", "Eritrea"), ("ES", "Spain"), ("ET", "Ethiopia"),
        ("EU", "European Union"), ("FI", "Finland"), ("FJ", "Fiji"), ("FK", "Falkland Islands (Malvinas)"),
        ("FM", "Micronesia"), ("FO", "Faroe Islands"), ("FR", "France"), ("FX", "France, Metropolitan"),
        ("GA", "Gabon"), ("GB", "Great Britain (UK)"), ("GD", "Grenada"), ("GE", "Georgia"),
        ("GF", "French Guiana"), ("GG", "Guernsey"), ("GH", "Ghana"), ("GI", "Gibraltar"),
        ("GL", "Greenland"), ("GM", "Gambia"), ("GN", "Guinea"), ("GP", "Guadeloupe"),
        ("GQ", "Equatorial Guinea"), ("GR", "Greece"), ("GS", "S. Georgia and S. Sandwich Isls."), ("GT", "Guatemala"),
        ("GU", "Guam"), ("GW", "Guinea-Bissau"), ("GY", "Guyana"), ("HK", "Hong Kong"),
        ("HM", "Heard and McDonald Islands"), ("HN", "Honduras"), ("HR", "Croatia (Hrvatska)"), ("HT", "Haiti"),
        ("HU", "Hungary"), ("ID", "Indonesia"), ("IE", "Ireland"), ("IL", "Israel"),
        ("IM", "Isle of Man"), ("IN", "India"), ("IO", "British Indian Ocean Territory"), ("IQ", "Iraq"),
        ("IR", "Iran"), ("IS", "Iceland"), ("IT", "Italy"), ("JE", "Jersey"),
        ("JM", "Jamaica"), ("JO", "Jordan"), ("JP", "Japan"), ("KE", "Kenya"),
        ("KG", "Kyrgyzstan"), ("KH", "Cambodia"), ("KI", "Kiribati"), ("KM", "Comoros"),
        ("KN", "Saint Kitts and Nevis"), ("KP", "Korea (North)"), ("KR", "Korea (South)"), ("KW", "Kuwait"),
        ("KY", "Cayman Islands"), ("KZ", "Kazakhstan"), ("LA", "Laos"), ("LB", "Lebanon"),
        ("LC", "Saint Lucia"), ("LI", "Liechtenstein"), ("LK", "Sri Lanka"), ("LR", "Liberia"),
        ("LS", "Lesotho"), ("LT", "Lithuania"), ("LU", "Luxembourg"), ("LV", "Latvia"),
        ("LY", "Libya"), ("MA", "Morocco"), ("MC", "Monaco"), ("MD", "Moldova"),
        ("ME", "Montenegro"), ("MF", "Saint Martin"), ("MG", "Madagascar"), ("MH", "Marshall Islands"),
        ("MK", "F.Y.R.O.M. (Macedonia)"), ("ML", "Mali"), ("MM", "Myanmar"), ("MN", "Mongolia"),
        ("MO", "Macau"), ("MP", "Northern Mariana Islands"), ("MQ", "Martinique"), ("MR", "Mauritania"),
        ("MS", "Montserrat"), ("MT", "Malta"), ("MU", "Mauritius"), ("MV", "Maldives"),
        ("MW", "Malawi"), ("MX", "Mexico"), ("MY", "Malaysia"), ("MZ", "Mozambique"),
        ("NA", "Namibia"), ("NC", "New Caledonia"), ("NE", "Niger"), ("NF", "Norfolk Island"),
        ("NG", "Nigeria"), ("NI", "Nicaragua"), ("NL", "Netherlands"), ("NO", "Norway"),
        ("NP", "Nepal"), ("NR", "Nauru"), ("NT", "Neutral Zone"), ("NU", "Niue"),
        ("NZ", "New Zealand (Aotearoa)"), ("OM", "Oman"), ("PA", "Panama"), ("PE", "Peru"),
        ("PF", "French Polynesia"), ("PG", "Papua New Guinea"), ("PH", "Philippines"), ("PK", "Pakistan"),
        ("PL", "Poland"), ("PM", "St. Pierre and Miquelon"), ("PN", "Pitcairn"), ("PR", "Puerto Rico"),
        ("PS", "Palestinian Territory, Occupied"), ("PT", "Portugal"), ("PW", "Palau"), ("PY", "Paraguay"),
        ("QA", "Qatar"), ("RE", "Reunion"), ("RS", "Serbia"), ("RO", "Romania"),
        ("RU", "Russian Federation"), ("RW", "Rwanda"), ("SA", "Saudi Arabia"), ("SB", "Solomon Islands"),
        ("SC", "Seychelles"), ("SD", "Sudan"), ("SE", "Sweden"), ("SG", "Singapore"),
        ("SH", "St. Helena"), ("SI", "Slovenia"), ("SJ", "Svalbard and Jan Mayen Islands"), ("SK", "Slovak Republic"),
        ("SL", "Sierra Leone"), ("SM", "San Marino"), ("SN", "Senegal"), ("SO", "Somalia"),
        ("SR", "Suriname"), ("SS", "South Sudan"), ("ST", "Sao Tome and Principe"), ("SU", "USSR (former)"),
        ("SV", "El Salvador"), ("SY", "Syria"), ("SZ", "Swaziland"), ("TC", "Turks and Caicos Islands"),
        ("TD", "Chad"), ("TF", "French Southern Territories"), ("TG", "Togo"), ("TH", "Thailand"),
        ("TJ", "Tajikistan"), ("TK", "Tokelau"), ("TM", "Turkmenistan"), ("TN", "Tunisia"),
        ("TO", "Tonga"), ("TP", "East Timor"), ("TR", "Turkey"), ("TT", "Trinidad and Tobago"),
        ("TV", "Tuvalu"), ("TW", "Taiwan"), ("TZ", "Tanzania"), ("UA", "Ukraine"),
        ("UG", "Uganda"), ("UK", "United Kingdom"), ("UM", "US Minor Outlying Islands"), ("US", "United States"),
        ("UY", "Uruguay"), ("UZ", "Uzbekistan"), ("VA", "Vatican City State (Holy See)"), ("VC", "Saint Vincent & the Grenadines"),
        ("VE", "Venezuela"), ("VG", "Virgin Islands (British)"), ("VI", "Virgin Islands (U.S.)"), ("VN", "Viet Nam"),
        ("VU", "Vanuatu"), ("WF", "Wallis and Futuna Islands"), ("WS", "Samoa"), ("XK", "Kosovo*"),
        ("YE", "Yemen"), ("YT", "Mayotte"), ("YU", "Serbia and Montenegro (former Yugoslavia)"), ("ZA", "South Africa"),
        ("ZM", "Zambia"), ("ZR", "Zaire"), ("ZW", "Zimbabwe"),
    ];

    /// <summary>Rows whose codes the backend never sends as a country: they are in the table but never found.</summary>
    private static readonly HashSet<string> sNotCountries = new(StringComparer.Ordinal) { "AC", "AN", "EU", "FX", "NT", "SU", "TP", "UK", "XK", "YU", "ZR" };

    /// <summary>The lookup table of one profile module: every row whose code can arrive.</summary>
    public static Dictionary<string, string> BuildLookup()
    {
        // A new dictionary is built on each call, so a caller may change its own without affecting
        // Rows or another caller. The ordinal comparer makes the keys case-sensitive: "DE" finds
        // Germany, "de" finds nothing, and ProfileMgr.CountryCode2Country then returns an empty
        // string. Codes must therefore arrive in upper case, as they stand in Rows.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Held-back codes are dropped here and not in Rows, so code that walks Rows still sees
        // them. For example "GB" is stored as "Great Britain (UK)" while "UK" is skipped, and "FR"
        // is stored while "FX" is skipped; a lookup of either skipped code misses. The indexer
        // overwrites, so if a code were listed twice the later row would win, where Add would
        // throw. A new row becomes findable without any other change, unless its code is also in
        // sNotCountries.
        foreach (var (code, name) in Rows)
            if (!sNotCountries.Contains(code)) map[code] = name;
        // Dictionary promises no enumeration order, so anything that needs the table order has to
        // read Rows. ProfileMgr.InitCountryCode replaces its whole dictionary with this one, so
        // calling it again leaves no old entries behind.
        return map;
    }

    /// <summary>
    /// Matches exactly and case-sensitively; null, an empty string and any unlisted code reach the
    /// last arm and give an empty string, never null. ProfileMgr.GetGeographicalPosition joins the
    /// result as it comes: country "DE" with continent "EU" gives "Germany,Europe", and with an
    /// unlisted continent "XX" it gives "Germany,". Continent codes must not be run through the
    /// country lookup: there "AF" is Afghanistan and "SA" is Saudi Arabia, while "EU" and "AN" are
    /// held back by sNotCountries.
    /// </summary>
    public static string Continent(string? code) => code switch
    {
        "AF" => "Africa",
        "AN" => "Antartica",
        "AS" => "Asia",
        "EU" => "Europe",
        "NA" => "North America",
        "OC" => "Oceania",
        "SA" => "South America",
        _ => "",
    };
}
