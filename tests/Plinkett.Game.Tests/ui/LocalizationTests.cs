/*
 * Checks CsvLocalization on small tables given as text and on the terms file in the assets folder.
 * Rows are looked up by term and columns by CurrentLanguage, and a lookup that finds no text
 * returns the term itself.
 */
using Plinkett.Sdk.Localisation;

namespace Plinkett.Game.Tests;

public class LocalizationTests
{
    [Fact]
    public void Terms_translate_in_the_current_language_and_fall_back_to_the_term()
    {
        // The table packs in a byte order mark before the header, a quoted field with a comma and
        // doubled quotes, and an empty Chinese cell.
        var loc = CsvLocalization.FromText("\uFEFFterm,English,Chinese\r\nload_main_ui,Loading,加载\r\nquoted,\"a, \"\"b\"\"\",\r\n");
        Assert.Equal("Loading", loc.Translate("load_main_ui"));
        Assert.Equal("a, \"b\"", loc.Translate("quoted"));
        loc.CurrentLanguage = "Chinese";
        Assert.Equal("加载", loc.Translate("load_main_ui"));
        // No Chinese text for this term, and an unknown term: both come back as they are.
        Assert.Equal("quoted", loc.Translate("quoted"));
        Assert.Equal("nope", loc.Translate("nope"));
        loc.CurrentLanguage = "Klingon";
        Assert.Equal("load_main_ui", loc.Translate("load_main_ui"));
    }

    [Fact]
    public void The_shipped_terms_have_the_loading_step_in_english_and_chinese()
    {
        var loc = CsvLocalization.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", "localisation", "terms.csv"));
        // A failed lookup would return the term, so any other result proves that a translation
        // exists.
        Assert.NotEqual("load_main_ui", loc.Translate("load_main_ui"));
        loc.CurrentLanguage = "Chinese";
        Assert.NotEqual("load_main_ui", loc.Translate("load_main_ui"));
    }

    [Fact]
    public void A_row_with_more_fields_than_the_header_names_its_line()
    {
        var e = Assert.Throws<FormatException>(() => CsvLocalization.FromText("term,English\nx,a,b\n", "terms.csv"));
        Assert.Contains("terms.csv: line 2", e.Message);
    }
}
