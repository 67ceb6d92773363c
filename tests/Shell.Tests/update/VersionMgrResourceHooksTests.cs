using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class VersionMgrResourceHooksTests
{
    // The resource manager answers through the version manager the runtime handed it.
    public VersionMgrResourceHooksTests() => Lanternfolk.Shell.Core.ShellRuntime.StartFresh();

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
            Assert.True(ResourceMgr.contentState.appSplitLoaded);
            vm.appSplitLoaded = false;
            Assert.False(ResourceMgr.contentState.appSplitLoaded);
        }
        finally
        {
            vm.appSplitLoaded = before;
        }
    }
}
