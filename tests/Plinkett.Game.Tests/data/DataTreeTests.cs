using Plinkett.Game.Data;
using static Plinkett.Game.Data.DataManager;

namespace Plinkett.Game.Tests;

public class DataTreeTests : IDisposable
{
    readonly DataTestHost _host = new();
    DataManager Dm => _host.Manager;

    public void Dispose() => _host.Dispose();

    /// <summary>The tree written out as one line, so a case can state its whole expected shape.</summary>
    static string Shape(List<DataItem> items) =>
        string.Join(" ", items.Select(i => (i.mIsDataGroup ? "+" : "") + i.mKey + (i.mValue.Length > 0 ? "=" + i.mValue : "") +
            (i.mItemList.Count > 0 ? "(" + Shape(i.mItemList) + ")" : "")));

    // Each case: writes of "key=value" in order, then the expected tree.
    [Theory]
    [InlineData("A.B.C=1", "+A(+B(C=1))")]
    [InlineData("A.B.C=1;A.B.C=2", "+A(+B(C=2))")]
    [InlineData("Account.Money=5;Account.Level=2;Account.Money=7", "+Account(Money=7 Level=2)")]
    [InlineData("A=v;A.B=w", "A=v(B=w)")]
    [InlineData("A.B=w;A=v", "+A=v(B=w)")]
    [InlineData("A.b=1;A.B=2", "+A(b=1 B=2)")]
    [InlineData("A..B=1", "+A(+(B=1))")]
    [InlineData(".A=1", "+(A=1)")]
    [InlineData("A.=1", "+A(=1)")]
    public void AddData_builds_the_tree(string writes, string expected)
    {
        // The writes are applied in order to the same tree. In the cases above, a missing parent
        // on the path is created as a group, an existing node keeps its flag, and an empty part of
        // a path is a node with an empty key.
        foreach (var w in writes.Split(';'))
        {
            // Splits at the first equals sign: "A.=1" gives the key "A." and the value "1".
            var eq = w.IndexOf('=');
            Dm.AddData(w[..eq], w[(eq + 1)..], "");
        }
        Assert.Equal(expected, Shape(Dm.mData));
    }

    [Fact]
    public void Lookups_never_create_nodes()
    {
        Dm.AddData("Account.Money", "5", "");
        Assert.Null(Dm.getDataItemDeep("Account.Nothing"));
        // Keys are case-sensitive, so account does not find Account.
        Assert.Null(Dm.getDataItemDeep("account.Money"));
        Assert.Null(Dm.getDataItemDeep("Other.Money"));
        Assert.Same(Dm.mData[0], Dm.getDataItemDeep("Account"));
        Assert.Equal("+Account(Money=5)", Shape(Dm.mData));
        // The static lookups accept a null node or list and answer null.
        Assert.Null(getDataItem("x", null));
        Assert.Null(GetDataItemInList("x", null));
        Assert.Equal("5", Dm.getDataItemInList("Money", Dm.mData[0])!.mValue);
    }

    [Fact]
    public void Changing_a_value_keeps_its_place_and_its_children()
    {
        Dm.AddData("A.X", "1", "");
        Dm.AddData("A.Y", "2", "");
        Dm.AddData("A.X.Z", "3", "");
        // X gets a new value and info where it stands: it stays ahead of Y and keeps its child Z.
        Dm.AddData("A.X", "9", "note");
        Assert.Equal("+A(X=9(Z=3) Y=2)", Shape(Dm.mData));
        Assert.Equal("note", Dm.getDataItemDeep("A.X")!.mInfo);
        // Gaining a child through a dotted key does not turn an existing plain node into a group.
        Assert.False(Dm.getDataItemDeep("A.X")!.mIsDataGroup);
    }

    [Fact]
    public void Merging_a_group_goes_child_by_child_and_keeps_the_targets_own_children()
    {
        Dm.AddData("A.X", "1", "");
        Dm.AddData("A.Y", "2", "");
        // X exists in the target, so it is updated in its place. Z and W are new and go after Y in
        // the order they arrive, and Y, which the incoming group lacks, stays.
        var incoming = new DataItem("A", "", "") { mIsDataGroup = true };
        incoming.mItemList.Add(new DataItem("Z", "new", ""));
        incoming.mItemList.Add(new DataItem("X", "10", ""));
        incoming.mItemList.Add(new DataItem("W", "w", ""));
        Dm.AddDataItem(incoming, Dm.mData);
        Assert.Equal("+A(X=10 Y=2 Z=new W=w)", Shape(Dm.mData));
    }

    [Fact]
    public void A_new_key_links_the_node_itself_and_a_plain_node_over_a_group_changes_only_its_value()
    {
        var node = new DataItem("N", "v", "");
        Dm.AddDataItem(node, Dm.mData);
        // The node is linked and not copied, so a later change to it also changes the tree.
        Assert.Same(node, Dm.mData[0]);

        Dm.AddData("G.C", "1", "");
        // The incoming G is not a group, yet the existing G keeps its flag and its child C and
        // takes only the new value and info.
        Dm.AddDataItem(new DataItem("G", "gv", "gi"), Dm.mData);
        Assert.Equal("N=v +G=gv(C=1)", Shape(Dm.mData));
        Assert.True(Dm.getDataItemDeep("G")!.mIsDataGroup);
    }

    [Fact]
    public void Delete_removes_the_very_node_not_one_with_the_same_key()
    {
        Dm.AddData("A.X", "1", "");
        var parent = Dm.getDataItemDeep("A")!;
        // Same key and value but another object, so nothing is removed: deletion goes by
        // reference.
        Dm.DeleteDataItem(new DataItem("X", "1", ""), parent);
        Assert.Equal("+A(X=1)", Shape(Dm.mData));
        Dm.DeleteDataItem(parent.mItemList[0], parent);
        // The parent stays in the tree as a group even when its last child is gone.
        Assert.Equal("+A", Shape(Dm.mData));
    }

    [Fact]
    public void The_global_instance_is_the_newest_and_any_destroy_clears_it()
    {
        var first = Dm;
        var second = new Plinkett.Engine.GameObject("Second").AddComponent<DataManager>();
        Assert.Same(second, DataManager.mInstance);
        // The older manager is destroyed while the newer one is alive, and the reference still
        // becomes null.
        Plinkett.Engine.EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(DataManager.mInstance);
    }
}
