using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class VersionMgrResourceHooksTests
{
    [Fact]
    public void TheResourceManagersClearAlsoForgetsTheUpdateCallbacks()
    {
        var vm = VersionMgr.instance;
        int completions = 0;
        vm.onComplete = () => completions++;
        ResourceManager.Clear();
        Assert.Null(vm.onComplete);
        Assert.Equal(UpdateState.none, vm.state);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void WhatMayLoadIsAnsweredByTheUpdateState()
    {
        var vm = VersionMgr.instance;
        bool before = vm.appSplitLoaded;
        try
        {
            vm.appSplitLoaded = true;
            Assert.True(ResourceMgr.appSplitLoaded());
            vm.appSplitLoaded = false;
            Assert.False(ResourceMgr.appSplitLoaded());
        }
        finally
        {
            vm.appSplitLoaded = before;
        }
    }
}
