#!/usr/bin/perl
# Whether a published executable carries the build's patched physics library rather than the package's own:
# the bytes where the two differ (the joint timing calls made no-ops) must be the patched ones.
#   patched-physics.pl ORIGINAL.dll PATCHED.dll EXECUTABLE
use strict; use warnings;
sub slurp { local $/; open(my $f, '<:raw', $_[0]) or die "cannot read $_[0]: $!\n"; return <$f>; }
my ($orig, $patched, $exe) = map { slurp($_) } @ARGV[0..2];
length($orig) == length($patched) or die "the patched library is not the same size as the package's\n";
my $at = 0;
$at++ while $at < length($orig) && substr($orig, $at, 1) eq substr($patched, $at, 1);
$at < length($orig) or die "the patched library is the package's own, unchanged\n";
my $from = $at < 24 ? 0 : $at - 24;
my ($want, $not) = (substr($patched, $from, 48), substr($orig, $from, 48));
index($exe, $want) >= 0 or die "$ARGV[2] does not carry the patched physics library\n";
index($exe, $not) < 0 or die "$ARGV[2] carries the package's own physics library\n";
print "release: the patched physics library is in $ARGV[2]\n";
