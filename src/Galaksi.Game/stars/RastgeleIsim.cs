/*
 * Builds a star name by drawing one entry from each of two fixed lists, joining them with a space
 * and passing the result through the cleaning step of oyunSistemi. The constructor fills both
 * lists and nothing here changes them later. The random generator belongs to the caller, so the
 * same generator state gives the same name, and each name moves that generator on for whatever
 * draws next. Names already given out are not remembered, so two stars can get the same one.
 */
namespace Galaksi.Game;

/// <summary>Random star names: one of 462 real star names, a space and one of ten second names.</summary>
public sealed class RastgeleIsım
{
    /// <summary>
    /// Picked by position, so the order counts as much as the content: inserting, removing or
    /// moving an entry changes which name a given generator state leads to.
    /// </summary>
    private readonly string[] ilkIsimler;
    private readonly string[] ikinciIsimler;
    public int seed;

    /// <summary>
    /// Each instance builds its own two arrays, so one instance kept and asked many times saves
    /// that work.
    /// </summary>
    public RastgeleIsım()
    {
        // Some entries hold spaces ("Al Kalb", "Cor Caroli") and one holds a comma ("Asterope,
        // Sterope"), so the first space of a full name does not mark where the second part begins.
        // Several have letters outside ASCII, such as "Tupã" and "Bibhā", so the source must be
        // saved in an encoding that keeps them.
        ilkIsimler = new[]
        {
            "Absolutno", "Acamar", "Achernar", "Achird", "Acrab", "Acrux", "Acubens", "Adhafera", "Adhara", "Adhil",
            "Ain", "Ainalrami", "Aladfar", "Alamak", "Alasia", "Alathfar", "Albaldah", "Albali", "Albireo", "Alchiba",
            "Alcor", "Alcyone", "Aldebaran", "Alderamin", "Aldhanab", "Aldhibah", "Aldulfin", "Alfirk", "Algedi", "Algenib",
            "Algieba", "Algol", "Algorab", "Alhena", "Alioth", "Aljanah", "Alkaid", "Al Kalb", "Alkalurops", "Alkaphrah",
            "Alkarab", "Alkes", "Almaaz", "Almach", "Al Minliar", "Alnair", "Alnasl", "Alnilam", "Alnitak", "Alniyat",
            "Alphard", "Alphecca", "Alpheratz", "Alpherg", "Alrakis", "Alrescha", "Alruba", "Alsafi", "Alsciaukat", "Alsephina",
            "Alshain", "Alshat", "Altair", "Altais", "Alterf", "Aludra", "Alula Australis", "Alula Borealis", "Alya", "Alzirr",
            "Amadioha", "Amansinaya", "Anadolu", "Ancha", "Angetenar", "Aniara", "Ankaa", "Anser", "Antares", "Arcalís",
            "Arcturus", "Arkab Posterior", "Arkab Prior", "Arneb", "Ascella", "Asellus Australis", "Asellus Borealis", "Ashlesha", "Asellus Primus", "Asellus Secundus",
            "Asellus Tertius", "Aspidiske", "Asterope, Sterope", "Atakoraka", "Athebyne", "Atik", "Atlas", "Atria", "Avior", "Axólotl",
            "Ayeyarwady", "Azelfafage", "Azha", "Azmidi", "Baekdu", "Baten Kaitos", "Beemim", "Beid", "Belel", "Bélénos",
            "Bellatrix", "Berehynia", "Betelgeuse", "Bharani", "Bibhā", "Biham", "Bosona", "Botein", "Brachium", "Bubup",
            "Buna", "Bunda", "Canopus", "Capella", "Caph", "Castor", "Castula", "Cebalrai", "Ceibo", "Celaeno",
            "Cervantes", "Chalawan", "Chamukuy", "Chaophraya", "Chara", "Chason", "Chechia", "Chertan", "Citadelle", "Citalá",
            "Cocibolca", "Copernicus", "Cor Caroli", "Cujam", "Cursa", "Dabih", "Dalim", "Deneb", "Denebola", "Diadem",
            "Dingolay", "Diphda", "Dìwö", "Diya", "Dofida", "Dombay", "Dschubba", "Dubhe", "Dziban", "Ebla",
            "Edasich", "Electra", "Elgafar", "Elkurud", "Elnath", "Eltanin", "Emiw", "Enif", "Errai", "Fafnir",
            "Fang", "Fawaris", "Felis", "Felixvarela", "Flegetonte", "Fomalhaut", "Formosa", "Franz", "Fulu", "Funi",
            "Fumalsamakah", "Furud", "Fuyue", "Gacrux", "Gakyid", "Garnet Star", "Giausar", "Gienah", "Ginan", "Gloas",
            "Gomeisa", "Graffias", "Grumium", "Gudja", "Gumala", "Guniibuu", "Hadar", "Haedus", "Hamal", "Hassaleh",
            "Hatysa", "Helvetios", "Heze", "Hoggar", "Homam", "Horna", "Hunahpú", "Hunor", "Iklil", "Illyrian",
            "Imai", "Intercrus", "Inquill", "Intan", "Irena", "Itonda", "Izar", "Jabbah", "Jishui", "Kaffaljidhma",
            "Kakkab", "Kalausi", "Kamuy", "Kang", "Karaka", "Kaus Australis", "Kaus Borealis", "Kaus Media", "Kaveh", "Kekouan",
            "Keid", "Khambalia", "Kitalpha", "Kochab", "Koeia", "Koit", "Kornephoros", "Kraz", "Kuma", "Kurhah",
            "La Superba", "Larawag", "Lerna", "Lesath", "Libertas", "Lich", "Liesma", "Lilii Borea", "Lionrock", "Lucilinburhuc",
            "Lusitânia", "Maasym", "Macondo", "Mago", "Mahasim", "Mahsati", "Maia", "Malmok", "Marfak", "Marfik",
            "Markab", "Markeb", "Márohu", "Marsic", "Matar", "Mazaalai", "Mebsuta", "Megrez", "Meissa", "Mekbuda",
            "Meleph", "Menkalinan", "Menkar", "Menkent", "Menkib", "Merak", "Merga", "Meridiana", "Merope", "Mesarthim",
            "Miaplacidus", "Mimosa", "Minchir", "Minelauva", "Mintaka", "Mira", "Mirach", "Miram", "Mirfak", "Mirzam",
            "Misam", "Mizar", "Moldoveanu", "Mönch", "Montuno", "Morava", "Moriah", "Mothallah", "Mouhoun", "Mpingo",
            "Muliphein", "Muphrid", "Muscida", "Musica", "Muspelheim", "Nahn", "Naledi", "Naos", "Nash", "Nashira",
            "Násti", "Natasha", "Navi", "Nekkar", "Nembus", "Nenque", "Nervia", "Nihal", "Nikawiy", "Nosaxa",
            "Nunki", "Nusakan", "Nushagak", "Nyamien", "Ogma", "Okab", "Paikauhale", "Parumleo", "Peacock", "Petra",
            "Phact", "Phecda", "Pherkad", "Phoenicia", "Piautos", "Pincoya", "Pipoltr", "Pipirima", "Pleione", "Poerava",
            "Polaris", "Polaris Australis", "Polis", "Pollux", "Porrima", "Praecipua", "Prima Hyadum", "Procyon", "Propus", "Proxima Centauri",
            "Ran", "Rapeto", "Rasalas", "Rasalgethi", "Rasalhague", "Rastaban", "Regor", "Regulus", "Revati", "Rigel",
            "Rigil Kentaurus", "Rosalíadecastro", "Rotanev", "Ruchbah", "Rukbat", "Sabik", "Saclateni", "Sadachbia", "Sadalbari", "Sadalmelik",
            "Sadalsuud", "Sadr", "Sagarmatha", "Saiph", "Salm", "Sāmaya", "Sansuna", "Sargas", "Sarin", "Sarir",
            "Sceptrum", "Scheat", "Schedar", "Secunda Hyadum", "Segin", "Seginus", "Sham", "Shama", "Sharjah", "Shaula",
            "Sheliak", "Sheratan", "Sika", "Sirius", "Situla", "Skat", "Solaris", "Spica", "Sterrennacht", "Stribor",
            "Sualocin", "Subra", "Suhail", "Sulafat", "Syrma", "Tabit", "Taika", "Taiyangshou", "Taiyi", "Talitha",
            "Tangra", "Tania Australis", "Tania Borealis", "Tapecue", "Tarazed", "Tarf", "Taygeta", "Tegmine", "Tejat", "Terebellum",
            "Tevel", "Thabit", "Theemin", "Thuban", "Tiaki", "Tianguan", "Tianyi", "Timir", "Tislit", "Titawin",
            "Tojil", "Toliman", "Tonatiuh", "Torcular", "Tuiren", "Tupã", "Tupi", "Tureis", "Ukdah", "Uklun",
            "Unukalhai", "Unurgunite", "Uruk", "Vega", "Veritate", "Vindemiatrix", "Wasat", "Wazn", "Wezen", "Wurren",
            "Xamidimura", "Xihe", "Xuange", "Yed", "Yildun", "Zaniah", "Zaurak", "Zavijava", "Zhang", "Zibal",
            "Zosma", "Zubenelgenubi",
        };
        // The digits are text like the words, ready to be joined. No entry holds a space, so in
        // the joined text the last space is the one between the two parts. With 462 first names
        // these ten give 4620 pairs.
        ikinciIsimler = new[] { "Major", "Minor", "Alpha", "Beta", "Delta", "1", "2", "3", "4", "5" };
    }

    /// <summary>
    /// Hands out the array itself under a read-only type, without a copy. The entries are as
    /// written above, before cleaning, so "Asterope, Sterope" still has its comma here and will not
    /// match the start of the name that isimAl returns for it.
    /// </summary>
    public IReadOnlyList<string> IlkIsimler => ilkIsimler;
    public IReadOnlyList<string> IkinciIsimler => ikinciIsimler;

    /// <summary>
    /// Returns a new name drawn from the shared generator in whatever state the game left it. The name comes out
    /// as the star's record can hold it ("Asterope / Sterope 3"), so the star, its label and its record agree.
    /// </summary>
    public string isimAl(Galaksi.Engine.EngineRandom random)
    {
        // The first name is drawn before the second, and each call makes exactly these two draws.
        // Swapping them, or adding a third, changes the names and everything drawn later from the
        // shared generator. The results are used directly as indices, so they must stay below the
        // lengths passed in.
        int i = random.Range(0, ilkIsimler.Length);
        int j = random.Range(0, ikinciIsimler.Length);
        // The cleaning runs on the joined text, not on the parts, so the name as a whole has the
        // form that a record can hold. With i = 92 and j = 7 the joined text is "Asterope, Sterope
        // 3"; with i = 5 and j = 2 it is "Acrux Alpha".
        return oyunSistemi.IsimTemizle(ilkIsimler[i] + " " + ikinciIsimler[j]);
    }
}
