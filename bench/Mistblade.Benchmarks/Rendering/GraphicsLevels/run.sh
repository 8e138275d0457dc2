#!/bin/sh
# Builds the graphics-levels probe (Probe.cs.txt) in a scratch directory against this checkout's host and
# content, then runs it under Xvfb at 1280x720. Arguments: [frames per level] [screenshot path prefix].
# It takes the assembly name of the benchmark project, which the host lets see its internals.
set -e
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../../../.." && pwd)
work=${TMPDIR:-/tmp}/mistblade-graphics-levels-probe
mkdir -p "$work"
cp "$here/Probe.cs.txt" "$work/Program.cs"
cat > "$work/GraphicsLevelsProbe.csproj" <<EOF
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <Nullable>enable</Nullable>
    <ImplicitUsings>enable</ImplicitUsings>
    <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
    <AssemblyName>Mistblade.Benchmarks</AssemblyName>
    <ServerGarbageCollection>false</ServerGarbageCollection>
    <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
  </PropertyGroup>
  <ItemGroup>
    <PackageReference Include="Raylib-cs" Version="7.0.2" />
    <ProjectReference Include="$repo/src/Mistblade.Engine.Raylib/Mistblade.Engine.Raylib.csproj" />
    <ProjectReference Include="$repo/src/Mistblade.Content/Mistblade.Content.csproj" />
  </ItemGroup>
</Project>
EOF
dotnet build -c Release "$work/GraphicsLevelsProbe.csproj" -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$work/bin/Release/net10.0/Mistblade.Benchmarks.dll" "$@"
